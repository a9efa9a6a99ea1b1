using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Engine.Tests;

/// <summary>The loop calls only the callbacks a behaviour's type replaced: these are the shapes of type in which a
/// replaced callback could be missed.</summary>
public class BehaviourCallbackTests
{
    private static readonly List<string> Journal = new();

    private abstract class Counting : Behaviour
    {
        protected void Note(string what) => Journal.Add(GetType().Name + ":" + what);
    }

    private sealed class FrameOnly : Counting
    {
        protected override void OnFrame() => Note("frame");
    }

    // replaces the callback and still calls the empty form
    private sealed class CallsBase : Counting
    {
        protected override void OnFixedStep()
        {
            base.OnFixedStep();
            Note("fixed");
        }
    }

    // the callbacks live on a middle class that the object's own type leaves alone
    private abstract class Middle : Counting
    {
        protected override void OnFrame() => Note("frame");
        protected override void OnOverlap(Collider2D other) => Note("overlap");
        protected override void OnOverlapEnded(Collider2D other) => Note("ended");
    }

    private sealed class FromMiddle : Middle { }

    private sealed class Generic<T> : Counting
    {
        protected override void OnFixedStep() => Note("fixed " + typeof(T).Name);
    }

        [Fact]
    public void Replaced_callbacks_arrive_from_every_shape_of_type_in_the_loops_order()
    {
        Journal.Clear();
        var host = new HeadlessHost();
        host.World.RegisterScene("a", w =>
        {
            var o = new SceneObject("o");
            o.Add<FrameOnly>();
            o.Add<CallsBase>();
            o.Add<FromMiddle>();
            o.Add<Generic<string>>();
            o.Add<Generic<int>>();
            o.Add<BoxCollider2D>();
            w.Spawn(o);
            var other = new SceneObject("other") { LocalPosition = new Vector3(0.5f, 0f, 0f) };
            other.Add<BoxCollider2D>();
            w.Spawn(other);
        });
        host.Load("a");
        host.Step();
        Assert.Equal(["CallsBase:fixed", "Generic`1:fixed String", "Generic`1:fixed Int32", "FromMiddle:overlap",
                      "FrameOnly:frame", "FromMiddle:frame"], Journal);

        Journal.Clear();
        host.Find("other")!.LocalPosition = new Vector3(5f, 0f, 0f);
        host.Step();
        Assert.Contains("FromMiddle:ended", Journal);
    }
}
