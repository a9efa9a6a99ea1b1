using System.Collections.Immutable;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The icons of the menu buttons, drawn from vectors in white so that the image that shows one tints it (a
/// button recolours its icon every frame). Each keeps inside a margin of its unit box, so an icon image can be
/// sized like the button's face without touching its rim; lines have round ends, which keeps them friendly
/// at the sizes of a phone-shaped canvas.
/// </summary>
public static class Icons
{
    // 0.12 of the icon box: still about two pixels on the smallest icon (64 canvas units) at the smallest window
    private const float Stroke = 0.12f;

    // pause: two bars nearly as tall as play's triangle, since the pause button swaps between the two icons;
    // the gap between them is a little narrower than a bar, so they read as one sign
    private const float PauseBarX = 0.15f;
    private static readonly Vector2 PauseBarSize = new(0.17f, 0.64f);
    // soft ends, like the round line ends of the other icons
    private const float PauseBarRoundness = 0.6f;

    // play: a triangle pointing right; its points carry less ink than the bars' flat ends, so it stands a little taller
    private static readonly ImmutableArray<Vector2> PlayCorners = [new(-0.22f, -0.34f), new(0.38f, 0f), new(-0.22f, 0.34f)];
    // corners rounded just enough to match the round ends of the line icons
    private const float PlayCornerRadius = 0.05f;

    // settings: a gear of eight teeth, enough to read as a gear at icon size, few enough to stay apart
    private const int GearTeeth = 8;
    // a small hole in a wide body, so the gear reads as solid, not as a ring
    private const float GearHoleRadius = 0.12f, GearBodyRadius = 0.31f;
    // teeth start inside the body, so no seam shows where they meet it, and reach out to 0.42
    private const float GearToothRoot = 0.27f, GearToothTip = 0.42f;
    // each tooth narrows towards its tip, the way a real gear's teeth do
    private const float GearToothRootHalfWidth = 0.09f, GearToothTipHalfWidth = 0.062f;
    // turned half a tooth, so no tooth points straight up or sideways: the gear sits level instead of pointing
    private const float GearTurnDegrees = 22.5f;

    // sound: a small speaker on the left, so the waves have the right half of the box to spread into
    private static readonly Vector2 SpeakerBoxAt = new(-0.29f, 0f), SpeakerBoxSize = new(0.16f, 0.28f);
    private const float SpeakerBoxRoundness = 0.3f;
    private static readonly ImmutableArray<Vector2> SpeakerCone = [new(-0.23f, -0.14f), new(0.02f, -0.34f), new(0.02f, 0.34f), new(-0.23f, 0.14f)];
    // two waves from the cone's mouth, as wide as the gap between them, so they read as sound, not as rings
    private static readonly Vector2 WaveCentre = new(0.02f, 0f);
    private const float InnerWaveFrom = 0.13f, InnerWaveTo = 0.2f, OuterWaveFrom = 0.27f, OuterWaveTo = 0.34f;
    // a hundred degrees of arc: open enough to point away from the speaker
    private const float WaveHalfAngle = 50f;

    // music: two tilted oval heads, the right one higher, under one beam: a pair of eighth notes
    private static readonly Vector2 LeftHeadAt = new(-0.21f, -0.26f), RightHeadAt = new(0.19f, -0.18f);
    private const float HeadRadiusX = 0.13f, HeadRadiusY = 0.095f, HeadTiltDegrees = 20f;
    // stems thinner than the line icons' stroke: the heads and the beam carry the weight
    private static readonly Vector2 LeftStemAt = new(-0.12f, 0.05f), RightStemAt = new(0.28f, 0.13f), StemSize = new(0.065f, 0.6f);
    // the beam slopes with the heads and is heavier than the stems, as printed music has it
    private static readonly ImmutableArray<Vector2> Beam = [new(-0.1525f, 0.23f), new(0.3125f, 0.31f), new(0.3125f, 0.43f), new(-0.1525f, 0.35f)];

    // dark mode: a disc with a slightly smaller one bitten from its upper right, leaving a broad crescent that
    // still reads as the moon at icon size
    private const float MoonRadius = 0.38f, MoonBiteRadius = 0.29f;
    private static readonly Vector2 MoonBite = new(0.2f, 0.17f);

    // share: one dot on the left linked to two on the right, the sign players know for passing something on
    private static readonly Vector2 ShareFrom = new(-0.2f, 0f), ShareUp = new(0.2f, 0.26f), ShareDown = new(0.2f, -0.26f);
    // big dots on thin links, so the dots lead and the links only join them
    private const float ShareDotRadius = 0.12f, ShareLinkThickness = 0.075f;

    // ranking: a trophy: a cup (a band over a half disc), two handles, a stem and a foot
    private static readonly Vector2 CupBandAt = new(0f, 0.23f), CupBandSize = new(0.5f, 0.26f);
    // the bowl is a half disc under the band, as wide as the band
    private static readonly Vector2 CupBowlAt = new(0f, 0.1f);
    private const float CupBowlRadius = 0.25f;
    // thin half rings on the cup's sides, so they read as handles and not as part of the cup
    private static readonly Vector2 LeftHandleAt = new(-0.25f, 0.2f), RightHandleAt = new(0.25f, 0.2f);
    private const float HandleInner = 0.065f, HandleOuter = 0.125f;
    private static readonly Vector2 TrophyStemAt = new(0f, -0.22f), TrophyStemSize = new(0.09f, 0.16f);
    // a foot wider than the stem, so the trophy stands
    private static readonly Vector2 TrophyFootAt = new(0f, -0.33f), TrophyFootSize = new(0.34f, 0.09f);
    private const float TrophyFootRoundness = 0.5f;

    // quit: the power sign, a ring opened by 70° at the top, where the bar stands
    private static readonly Vector2 PowerRingAt = new(0f, -0.04f);
    private const float PowerRingInner = 0.26f, PowerRingOuter = 0.35f, PowerArcFrom = 125f, PowerArcTo = 415f;
    // the bar a touch heavier than the ring, so it leads the eye
    private static readonly Vector2 PowerBarAt = new(0f, 0.16f), PowerBarSize = new(0.1f, 0.4f);

    // back: an open head on a shaft, as wide as the check, which it stands beside on the quit page
    private static readonly ImmutableArray<Vector2> BackShaft = [new(0.32f, 0f), new(-0.3f, 0f)];
    private static readonly ImmutableArray<Vector2> BackHead = [new(-0.04f, 0.27f), new(-0.3f, 0f), new(-0.04f, -0.27f)];

    // check: a short stroke down and a long one up, the tick players know from forms
    private static readonly ImmutableArray<Vector2> CheckStroke = [new(-0.3f, 0.02f), new(-0.09f, -0.22f), new(0.32f, 0.25f)];

    // cross: two strokes corner to corner of a square of 0.5, about the size of the check it swaps with in a switch
    private const float CrossReach = 0.25f;

    // watch again: an arrow turning back on itself round a small play sign, the ring as thin as the power sign's
    private const float ReplayRingInner = 0.27f, ReplayRingOuter = 0.36f, ReplayArcFrom = 110f, ReplayArcTo = 400f;
    // the head at the arc's open end, pointing on round the ring
    private static readonly ImmutableArray<Vector2> ReplayHead = [new(-0.27f, 0.42f), new(-0.11f, 0.31f), new(-0.28f, 0.18f)];
    private static readonly ImmutableArray<Vector2> ReplayPlayCorners = [new(-0.08f, -0.13f), new(0.15f, 0f), new(-0.08f, 0.13f)];

    // faster and slower: two triangles nose to tail, the sign players know from a player's fast-forward
    private static readonly ImmutableArray<Vector2> ForwardLeft = [new(-0.34f, -0.27f), new(0f, 0f), new(-0.34f, 0.27f)];
    private static readonly ImmutableArray<Vector2> ForwardRight = [new(0f, -0.27f), new(0.34f, 0f), new(0f, 0.27f)];
    // one frame on: a play sign against a bar
    private static readonly ImmutableArray<Vector2> StepCorners = [new(-0.26f, -0.3f), new(0.14f, 0f), new(-0.26f, 0.3f)];
    private static readonly Vector2 StepBarAt = new(0.25f, 0f), StepBarSize = new(0.12f, 0.6f);

    // sound off: the same speaker, with a small cross where the waves were
    private static readonly Vector2 MuteCrossAt = new(0.2f, 0f);
    private const float MuteCrossReach = 0.12f;

    // back to the title: a house, a roof over walls drawn as one line each, as thick as the other line icons;
    // the power sign stays for leaving the game itself
    private static readonly ImmutableArray<Vector2> HouseRoof = [new(-0.36f, 0.02f), new(0f, 0.34f), new(0.36f, 0.02f)];
    private static readonly ImmutableArray<Vector2> HouseWalls = [new(-0.24f, -0.06f), new(-0.24f, -0.34f), new(0.24f, -0.34f), new(0.24f, -0.06f)];

    // how to play: a question mark, a hook over a short stem and its dot, as heavy as the other line icons
    private static readonly Vector2 HelpHookAt = new(0f, 0.13f);
    private const float HelpHookInner = 0.12f, HelpHookOuter = 0.22f, HelpHookFrom = -80f, HelpHookTo = 200f;
    private static readonly Vector2 HelpStemAt = new(0f, -0.1f), HelpStemSize = new(0.1f, 0.16f);
    private static readonly Vector2 HelpDotAt = new(0f, -0.32f);
    private const float HelpDotRadius = 0.065f;

    // race: a chequered flag on its pole, the sign of a race the world over; four squares by three, every other
    // one filled, inside a thin edge so the empty ones still read as part of the cloth
    private static readonly Vector2 FlagPoleFrom = new(-0.3f, -0.38f), FlagPoleTo = new(-0.3f, 0.36f);
    private static readonly Vector2 FlagCorner = new(-0.22f, 0.36f), FlagSquare = new(0.15f, 0.12f);
    private const int FlagColumns = 4, FlagRows = 3;
    private const float FlagEdge = 0.035f;

    // symbols: four marks, each in a quarter of the box and as large as leaves a clear gap between them
    private const float SymbolsOffset = 0.22f, SymbolsScale = 0.4f;

    public static readonly Sprite Pause = new("pause icon",
        new RoundedRectPart { Center = new(-PauseBarX, 0f), Size = PauseBarSize, Roundness = PauseBarRoundness },
        new RoundedRectPart { Center = new(PauseBarX, 0f), Size = PauseBarSize, Roundness = PauseBarRoundness });

    /// <summary>Nudged right of the middle: a triangle centred on its box looks as if it leant left.</summary>
    public static readonly Sprite Play = new("play icon", Rounded(PlayCorners, PlayCornerRadius));

    public static readonly Sprite Settings = new("settings icon", Gear());

    /// <summary>A speaker with two waves: the sound effects.</summary>
    public static readonly Sprite Sound = new("sound icon",
    [
        new RoundedRectPart { Center = SpeakerBoxAt, Size = SpeakerBoxSize, Roundness = SpeakerBoxRoundness },
        new PolygonPart { Points = SpeakerCone },
        new RingPart { Center = WaveCentre, InnerRadius = InnerWaveFrom, OuterRadius = InnerWaveTo, StartAngle = -WaveHalfAngle, EndAngle = WaveHalfAngle },
        new RingPart { Center = WaveCentre, InnerRadius = OuterWaveFrom, OuterRadius = OuterWaveTo, StartAngle = -WaveHalfAngle, EndAngle = WaveHalfAngle },
    ]);

    /// <summary>The speaker crossed out: the sound effects switched off.</summary>
    public static readonly Sprite SoundOff = new("sound off icon",
    [
        new RoundedRectPart { Center = SpeakerBoxAt, Size = SpeakerBoxSize, Roundness = SpeakerBoxRoundness },
        new PolygonPart { Points = SpeakerCone },
        .. Line([MuteCrossAt + new Vector2(-MuteCrossReach, -MuteCrossReach), MuteCrossAt + new Vector2(MuteCrossReach, MuteCrossReach)], Stroke),
        .. Line([MuteCrossAt + new Vector2(-MuteCrossReach, MuteCrossReach), MuteCrossAt + new Vector2(MuteCrossReach, -MuteCrossReach)], Stroke),
    ]);

    /// <summary>Two beamed notes: the music.</summary>
    public static readonly Sprite Music = new("music icon",
        new PolygonPart { Points = Ellipse(LeftHeadAt, HeadRadiusX, HeadRadiusY, HeadTiltDegrees) },
        new PolygonPart { Points = Ellipse(RightHeadAt, HeadRadiusX, HeadRadiusY, HeadTiltDegrees) },
        new RoundedRectPart { Center = LeftStemAt, Size = StemSize },
        new RoundedRectPart { Center = RightStemAt, Size = StemSize },
        new PolygonPart { Points = Beam });

    /// <summary>A crescent moon: dark mode.</summary>
    public static readonly Sprite DarkMode = new("dark mode icon", Crescent(MoonRadius, MoonBite, MoonBiteRadius));

    /// <summary>Three linked dots.</summary>
    public static readonly Sprite Share = new("share icon",
    [
        new LinePart { From = ShareFrom, To = ShareUp, Thickness = ShareLinkThickness },
        new LinePart { From = ShareFrom, To = ShareDown, Thickness = ShareLinkThickness },
        new CirclePart { Center = ShareUp, Radius = ShareDotRadius },
        new CirclePart { Center = ShareFrom, Radius = ShareDotRadius },
        new CirclePart { Center = ShareDown, Radius = ShareDotRadius },
    ]);

    /// <summary>A trophy: the online ranking.</summary>
    public static readonly Sprite Ranking = new("ranking icon",
        new RoundedRectPart { Center = CupBandAt, Size = CupBandSize },
        new RingPart { Center = CupBowlAt, InnerRadius = 0f, OuterRadius = CupBowlRadius, StartAngle = 180f, EndAngle = 360f },
        new RingPart { Center = LeftHandleAt, InnerRadius = HandleInner, OuterRadius = HandleOuter, StartAngle = 90f, EndAngle = 270f },
        new RingPart { Center = RightHandleAt, InnerRadius = HandleInner, OuterRadius = HandleOuter, StartAngle = -90f, EndAngle = 90f },
        new RoundedRectPart { Center = TrophyStemAt, Size = TrophyStemSize },
        new RoundedRectPart { Center = TrophyFootAt, Size = TrophyFootSize, Roundness = TrophyFootRoundness });

    /// <summary>The power sign: leave the game.</summary>
    public static readonly Sprite Quit = new("quit icon",
        new RingPart { Center = PowerRingAt, InnerRadius = PowerRingInner, OuterRadius = PowerRingOuter, StartAngle = PowerArcFrom, EndAngle = PowerArcTo },
        new RoundedRectPart { Center = PowerBarAt, Size = PowerBarSize, Roundness = 1f });

    /// <summary>A house: back to the title, leaving a match.</summary>
    public static readonly Sprite Home = new("home icon", Line(HouseRoof, Stroke).Concat(Line(HouseWalls, Stroke)).ToArray());

    /// <summary>A question mark: how to play.</summary>
    public static readonly Sprite Help = new("help icon",
        new RingPart { Center = HelpHookAt, InnerRadius = HelpHookInner, OuterRadius = HelpHookOuter, StartAngle = HelpHookFrom, EndAngle = HelpHookTo },
        new RoundedRectPart { Center = HelpStemAt, Size = HelpStemSize, Roundness = 0.5f },
        new CirclePart { Center = HelpDotAt, Radius = HelpDotRadius });

    /// <summary>An arrow pointing left: one page back.</summary>
    public static readonly Sprite Back = new("back icon",
        Line(BackShaft, Stroke).Concat(Line(BackHead, Stroke)).ToArray());

    public static readonly Sprite Check = new("check icon", Line(CheckStroke, Stroke));

    public static readonly Sprite Cross = new("cross icon",
        Line([new(-CrossReach, -CrossReach), new(CrossReach, CrossReach)], Stroke)
            .Concat(Line([new(-CrossReach, CrossReach), new(CrossReach, -CrossReach)], Stroke)).ToArray());

    /// <summary>An arrow round a play sign: watch a match again.</summary>
    public static readonly Sprite Replay = new("replay icon",
        new SpritePart[] { new RingPart { InnerRadius = ReplayRingInner, OuterRadius = ReplayRingOuter, StartAngle = ReplayArcFrom, EndAngle = ReplayArcTo } }
            .Concat(Rounded(ReplayHead, PlayCornerRadius / 2f)).Concat(Rounded(ReplayPlayCorners, PlayCornerRadius / 2f)).ToArray());

    public static readonly Sprite Faster = new("faster icon",
        Rounded(ForwardLeft, PlayCornerRadius).Concat(Rounded(ForwardRight, PlayCornerRadius)).ToArray());

    public static readonly Sprite Slower = new("slower icon",
        Rounded(Mirror(ForwardLeft), PlayCornerRadius).Concat(Rounded(Mirror(ForwardRight), PlayCornerRadius)).ToArray());

    /// <summary>One frame on.</summary>
    public static readonly Sprite Step = new("step icon",
        Rounded(StepCorners, PlayCornerRadius).Append(new RoundedRectPart { Center = StepBarAt, Size = StepBarSize, Roundness = PauseBarRoundness }).ToArray());

    private static ImmutableArray<Vector2> Mirror(ImmutableArray<Vector2> points) => [.. points.Select(p => new Vector2(-p.X, p.Y)).Reverse()];

    /// <summary>Four of the pieces' own marks in a square: the symbols switch.</summary>
    public static readonly Sprite Symbols = new("symbols icon",
    [
        .. Placed(PieceMarks.Plus, new(-SymbolsOffset, SymbolsOffset)), .. Placed(PieceMarks.Down, new(SymbolsOffset, SymbolsOffset)),
        .. Placed(PieceMarks.Ring, new(-SymbolsOffset, -SymbolsOffset)), .. Placed(PieceMarks.Cross, new(SymbolsOffset, -SymbolsOffset)),
    ]);

    /// <summary>A chequered flag: race another run.</summary>
    public static readonly Sprite Race = new("race icon", Flag());

    // after every icon it lists: static fields are set in the order they are written
    public static ImmutableArray<Sprite> All { get; } =
        [Pause, Play, Settings, Sound, Music, DarkMode, Share, Ranking, Quit, Back, Check, Cross, Replay, Faster, Slower, Step, Symbols,
         SoundOff, Home, Help, Race];

    /// <summary>A mark shrunk to a quarter of the icon and moved to <paramref name="at"/>.</summary>
    private static SpritePart[] Placed(Sprite mark, Vector2 at) => mark.Parts.Select(part => (SpritePart)(part switch
    {
        CirclePart c => new CirclePart { Center = at + c.Center * SymbolsScale, Radius = c.Radius * SymbolsScale },
        RingPart r => new RingPart
        {
            Center = at + r.Center * SymbolsScale, InnerRadius = r.InnerRadius * SymbolsScale, OuterRadius = r.OuterRadius * SymbolsScale,
            StartAngle = r.StartAngle, EndAngle = r.EndAngle,
        },
        LinePart l => new LinePart { From = at + l.From * SymbolsScale, To = at + l.To * SymbolsScale, Thickness = l.Thickness * SymbolsScale },
        PolygonPart p => new PolygonPart { Points = [.. p.Points.Select(v => at + v * SymbolsScale)] },
        _ => throw new NotSupportedException(part.GetType().Name),
    })).ToArray();

    /// <summary>A stroke through the points, with round ends and round joints.</summary>
    private static SpritePart[] Line(ImmutableArray<Vector2> points, float thickness)
    {
        var parts = new List<SpritePart>();
        for (int i = 0; i + 1 < points.Length; i++)
            parts.Add(new LinePart { From = points[i], To = points[i + 1], Thickness = thickness });
        foreach (var p in points) parts.Add(new CirclePart { Center = p, Radius = thickness / 2f });
        return parts.ToArray();
    }

    /// <summary>A convex polygon with its corners rounded off by <paramref name="radius"/>: the polygon pulled in
    /// by the radius, then a disc at each corner and a band along each side.</summary>
    private static SpritePart[] Rounded(ImmutableArray<Vector2> corners, float radius)
    {
        var inner = new Vector2[corners.Length];
        var centre = Vector2.Zero;
        foreach (var c in corners) centre += c;
        centre /= corners.Length;
        for (int i = 0; i < corners.Length; i++)
        {
            // for a triangle, pulling every corner towards the middle is close enough to an inset for a
            // radius this small
            var towards = Vector2.Normalize(centre - corners[i]);
            inner[i] = corners[i] + towards * radius * 2f;
        }
        var parts = new List<SpritePart> { new PolygonPart { Points = [.. inner] } };
        for (int i = 0; i < inner.Length; i++)
        {
            parts.Add(new CirclePart { Center = inner[i], Radius = radius });
            parts.Add(new LinePart { From = inner[i], To = inner[(i + 1) % inner.Length], Thickness = radius * 2f });
        }
        return parts.ToArray();
    }

    private static SpritePart[] Flag()
    {
        var parts = new List<SpritePart>(Line([FlagPoleFrom, FlagPoleTo], Stroke * 0.75f));
        var size = new Vector2(FlagColumns * FlagSquare.X, FlagRows * FlagSquare.Y);
        var centre = FlagCorner + new Vector2(size.X / 2f, -size.Y / 2f);
        for (int row = 0; row < FlagRows; row++)
            for (int column = 0; column < FlagColumns; column++)
                if ((row + column) % 2 == 0)
                    parts.Add(new RoundedRectPart
                    {
                        Center = FlagCorner + new Vector2((column + 0.5f) * FlagSquare.X, -(row + 0.5f) * FlagSquare.Y),
                        Size = FlagSquare,
                    });
        var (left, right) = (centre.X - size.X / 2f, centre.X + size.X / 2f);
        var (top, bottom) = (centre.Y + size.Y / 2f, centre.Y - size.Y / 2f);
        parts.Add(new LinePart { From = new(left, top), To = new(right, top), Thickness = FlagEdge });
        parts.Add(new LinePart { From = new(right, top), To = new(right, bottom), Thickness = FlagEdge });
        parts.Add(new LinePart { From = new(right, bottom), To = new(left, bottom), Thickness = FlagEdge });
        parts.Add(new LinePart { From = new(left, bottom), To = new(left, top), Thickness = FlagEdge });
        return parts.ToArray();
    }

    private static SpritePart[] Gear()
    {
        var parts = new List<SpritePart>
        {
            new RingPart { InnerRadius = GearHoleRadius, OuterRadius = GearBodyRadius },
        };
        for (int i = 0; i < GearTeeth; i++)
        {
            float a = (GearTurnDegrees + 360f * i / GearTeeth) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-d.Y, d.X);
            parts.Add(new PolygonPart
            {
                Points =
                [
                    d * GearToothRoot - side * GearToothRootHalfWidth, d * GearToothTip - side * GearToothTipHalfWidth,
                    d * GearToothTip + side * GearToothTipHalfWidth, d * GearToothRoot + side * GearToothRootHalfWidth,
                ],
            });
        }
        return parts.ToArray();
    }

    /// <summary>An ellipse tilted by <paramref name="degrees"/>; 32 points leave no corner to see at any icon size.</summary>
    private static ImmutableArray<Vector2> Ellipse(Vector2 center, float rx, float ry, float degrees, int segments = 32)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            var p = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            pts[i] = center + new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        }
        return ImmutableArray.Create(pts);
    }

    /// <summary>
    /// A disc of <paramref name="radius"/> at the origin with a disc at <paramref name="bite"/> taken out of it.
    /// Sprites have no holes, so it is laid out as thin four-sided strips between the outer rim and the bitten
    /// edge, each near enough to convex, which meet at the two horns. Forty strips keep both curves smooth.
    /// </summary>
    private static SpritePart[] Crescent(float radius, Vector2 bite, float biteRadius, int strips = 40)
    {
        float d = bite.Length();
        float toBite = MathF.Atan2(bite.Y, bite.X);
        // where the rims cross, as angles seen from each centre
        float alpha = MathF.Acos((radius * radius + d * d - biteRadius * biteRadius) / (2f * radius * d));
        float beta = MathF.Acos((biteRadius * biteRadius + d * d - radius * radius) / (2f * biteRadius * d));
        Vector2 Outer(float a) => new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        Vector2 Inner(float a) => bite + new Vector2(MathF.Cos(a), MathF.Sin(a)) * biteRadius;

        // the outer rim runs the long way round, away from the bite; the bitten edge the short way, through the
        // side of the bite that faces the middle of the disc
        float outerFrom = toBite + alpha, outerTo = toBite + 2f * MathF.PI - alpha;
        float innerFrom = toBite + MathF.PI - beta, innerTo = toBite + MathF.PI + beta;
        if (Vector2.Distance(Inner(innerFrom), Outer(outerFrom)) > Vector2.Distance(Inner(innerTo), Outer(outerFrom)))
            (innerFrom, innerTo) = (innerTo, innerFrom);

        var parts = new SpritePart[strips];
        for (int i = 0; i < strips; i++)
        {
            float t0 = (float)i / strips, t1 = (float)(i + 1) / strips;
            var o0 = Outer(outerFrom + (outerTo - outerFrom) * t0);
            var o1 = Outer(outerFrom + (outerTo - outerFrom) * t1);
            var i0 = Inner(innerFrom + (innerTo - innerFrom) * t0);
            var i1 = Inner(innerFrom + (innerTo - innerFrom) * t1);
            parts[i] = new PolygonPart { Points = [o0, o1, i1, i0] };
        }
        return parts;
    }
}
