/*
 * Checks that several worlds can share one thread without mixing up their state. Single registers
 * itself in its world's services when created, and its static Instance finds it through
 * World.Current, which a frame or an Enter scope sets. The other tests cover WorldServices by
 * itself, where Remove must respect a later Set, and the audio clock, which must advance with its
 * own world.
 */
using Engine;
using Engine.Audio;

namespace Engine.Tests.Core;

public sealed class WorldScopeTests
{
    private sealed class Single : Component
    {
        public static Single? Instance => World.Current?.Services.Get<Single>();
        public readonly List<World?> SeenInFrames = new();
        protected override void OnCreated() => World.Services.Set(this);
        /// <summary>
        /// Goes through the static lookup and not through this, so a frame that ran with the wrong
        /// current world would record that world here.
        /// </summary>
        protected override void OnFrame() => SeenInFrames.Add(Instance?.World);
        protected override void OnDestroyed() => World.Services.Remove(this);
    }

    [Fact]
    public void Worlds_stepped_in_turn_on_one_thread_each_find_their_own_single_instances()
    {
        var a = TestWorld.Create();
        var b = TestWorld.Create();
        var inA = a.World.CreateObject("a").AddComponent<Single>();
        var inB = b.World.CreateObject("b").AddComponent<Single>();
        for (int i = 0; i < 3; i++)
        {
            a.Step();
            b.Step();
        }
        Assert.Equal([a.World, a.World, a.World], inA.SeenInFrames);
        Assert.Equal([b.World, b.World, b.World], inB.SeenInFrames);

        // Code outside a frame says which world it means; the scope gives back the one before.
        using (a.World.Enter())
        {
            Assert.Same(inA, Single.Instance);
            using (b.World.Enter()) Assert.Same(inB, Single.Instance);
            Assert.Same(inA, Single.Instance);
        }
    }

    [Fact]
    public void A_newer_instance_stays_registered_when_an_older_one_goes()
    {
        var services = new WorldServices();
        var older = new object();
        var newer = new object();
        services.Set(older);
        services.Set(newer);
        // These calls infer object as the service type, so the second Set replaced older; removing
        // older must then leave the slot alone.
        services.Remove(older);
        Assert.Same(newer, services.Get<object>());
        services.Remove(newer);
        Assert.Null(services.Get<object>());
        Assert.Same(services.GetOrAdd<List<int>>(), services.GetOrAdd<List<int>>());
    }

    [Fact]
    public void The_headless_audio_clock_is_the_clock_of_its_own_world()
    {
        var playing = TestWorld.Create();
        var other = TestWorld.Create();
        var source = playing.World.CreateObject("speaker").AddComponent<AudioSource>();
        // 48,000 samples at 48,000 per second last 1 s, so 1.1 s runs past the end.
        source.Clip = new AudioClip("one second", new float[48_000], 48_000);
        source.Play();
        other.StepSeconds(2f); // only the other world's time passes
        Assert.True(source.IsPlaying);
        playing.StepSeconds(1.1f);
        Assert.False(source.IsPlaying);
    }
}
