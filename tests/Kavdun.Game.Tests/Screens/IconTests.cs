/*
 * Checks each icon's drawing data without rendering it: Names makes one case per icon, and Reach
 * turns a part's shape into its furthest extent from the middle, which the test holds against a
 * limit.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Screens;

public class IconTests
{
    /// <summary>
    /// The cases come from Icons.All, so a newly added icon is tested without a change here.
    /// </summary>
    public static TheoryData<string> Names => new(Icons.All.Select(i => i.Name));

    /// <summary>The furthest a part reaches from the middle of the box, along x and along y.</summary>
    private static Vector2 Reach(SpritePart part) => part switch
    {
        CirclePart c => Vector2.Abs(c.Center) + new Vector2(c.Radius),
        RingPart r => Vector2.Abs(r.Center) + new Vector2(r.OuterRadius),
        RoundedRectPart q => Vector2.Abs(q.Center) + q.Size / 2f,
        PolygonPart p => p.Points.Aggregate(Vector2.Zero, (m, v) => Vector2.Max(m, Vector2.Abs(v))),
        LinePart l => Vector2.Max(Vector2.Abs(l.From), Vector2.Abs(l.To)) + new Vector2(l.Thickness / 2f),
        _ => throw new NotSupportedException(part.GetType().Name),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_icon_is_plain_white_for_its_image_to_tint_and_stays_inside_its_box(string name)
    {
        // Single also fails when two icons share a name.
        var icon = Assert.Single(Icons.All, i => i.Name == name);
        Assert.NotEmpty(icon.Parts);
        Assert.All(icon.Parts, part =>
        {
            Assert.Equal(Color.White, part.Shade);
            Assert.False(part.Absolute);
            // Reach drops the sign, so one upper limit covers both sides: a circle at (-0.2, 0.1)
            // with radius 0.2 reaches 0.4 and 0.3.
            var reach = Reach(part);
            Assert.InRange(reach.X, 0f, 0.46f);
            Assert.InRange(reach.Y, 0f, 0.46f);
        });
    }
}
