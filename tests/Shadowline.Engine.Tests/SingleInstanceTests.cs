namespace Shadowline.Engine.Tests;

public class SingleInstanceTests
{
    private sealed class Keeper : Component, ILoad
    {
        public static Keeper? instance => GameEngine.Current?.Instances.Get<Keeper>();
        public bool Registered;
        public void OnLoad() => Registered = Engine!.Instances.Register(this);
    }

    [Fact]
    public void A_later_copy_is_refused_and_a_destroyed_instance_is_forgotten()
    {
        var (engine, host) = TestWorld.Create(s =>
        {
            s.CreateObject("First").AddComponent<Keeper>();
            s.CreateObject("Second").AddComponent<Keeper>();
        });
        var first = engine.Scenes.ActiveScene!.FindRoot("First")!.GetComponent<Keeper>()!;
        var second = engine.Scenes.ActiveScene!.FindRoot("Second")!.GetComponent<Keeper>()!;
        Assert.True(first.Registered);
        Assert.False(second.Registered);
        Assert.Same(first, Keeper.instance);

        first.Object.Destroy();
        host.RunFrames(1);
        Assert.Null(Keeper.instance);
        engine.Dispose();
    }

    [Fact]
    public void Two_engines_on_two_threads_see_only_their_own_instance()
    {
        Keeper? seenA = null, seenB = null, builtA = null, builtB = null;
        using var barrier = new Barrier(2);
        void Run(ref Keeper? built, ref Keeper? seen)
        {
            var (engine, host) = TestWorld.Create(s => s.CreateObject("K").AddComponent<Keeper>());
            built = engine.Scenes.ActiveScene!.FindRoot("K")!.GetComponent<Keeper>();
            barrier.SignalAndWait();
            host.RunFrames(3);
            seen = Keeper.instance;
            engine.Dispose();
            Assert.Null(Keeper.instance);
        }
        var a = new Thread(() => Run(ref builtA, ref seenA));
        var b = new Thread(() => Run(ref builtB, ref seenB));
        a.Start(); b.Start(); a.Join(); b.Join();
        Assert.NotNull(seenA);
        Assert.Same(builtA, seenA);
        Assert.Same(builtB, seenB);
        Assert.NotSame(seenA, seenB);
    }
}
