/*
 * Pins down the particle system's behaviour by stepping a test engine through fixed frames and
 * comparing counts, positions, colours and bounds with values worked out by hand. Emitter builds
 * nearly every system under test: silent, motionless and with a fixed seed, so what a test sees
 * comes from the settings it adds. Tables of cases drive the emission counts, the shapes and the
 * array sizes. Other tests cover playback control, determinism, reuse of particle arrays without
 * allocation, and loading from templates.
 */
using System.Numerics;
using Realm.Engine.Effects;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.Tweens;

namespace Realm.Engine.Tests.Effects;

public class ParticleSystemTests
{
    /// <summary>
    /// Builds the object inactive, applies neutral defaults and then the test's settings, and
    /// activates it last. The order matters: activation starts a system that plays on awake, so
    /// settings applied later would miss its first emission. Because setUp runs after the defaults,
    /// it may override any of them, the seed included.
    /// </summary>
    private static ParticleSystem Emitter(TestEngine t, Action<ParticleSystem> setUp, SceneObject? parent = null, string name = "fx")
    {
        var o = t.Make(name, parent, active: false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.StartSpeed = 0;
        // Both lines are needed for repeatable runs: the automatic seed is switched off and a
        // fixed one takes its place.
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 7;
        setUp(ps);
        o.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Expected must be in rising time order and on multiples of 0.25 s, since the test only steps
    /// forward and carries its clock from one entry to the next.
    /// </summary>
    public sealed record CountCase(string Name, Action<ParticleSystem> SetUp, (double Time, int Count)[] Expected)
    {
        /// <summary>
        /// Gives the test runner a readable case name in place of the record's full printout.
        /// </summary>
        public override string ToString() => Name;
    }

    // frames of 0.25 s; births and deaths on multiples of 1/8 s stay exact in binary
    public static TheoryData<CountCase> CountCases() => new()
    {
        new("rate 8 a second, long lives", ps => { ps.RateOverTime = 8; ps.StartLifetime = 10; },
            [(0.25, 2), (1.0, 8), (2.0, 16)]),
        new("rate 8, lives of 1 s: a steady 8", ps => { ps.RateOverTime = 8; ps.StartLifetime = 1; },
            [(0.75, 6), (1.0, 8), (2.0, 8), (3.5, 8)]),
        new("one-shot burst of 30 living 0.6 s", ps => { ps.Loop = false; ps.Duration = 1; ps.StartLifetime = 0.6f; ps.Bursts.Add(new ParticleBurst(0, 30)); },
            [(0.25, 30), (0.5, 30), (0.75, 0), (1.5, 0), (3.0, 0)]),
        new("looping burst comes back each cycle", ps => { ps.Duration = 1; ps.StartLifetime = 0.6f; ps.Bursts.Add(new ParticleBurst(0, 5)); },
            [(0.25, 5), (0.75, 0), (1.25, 5), (1.75, 0), (2.25, 5)]),
        new("burst of 4 at 0.5 s, 3 cycles 0.25 s apart", ps => { ps.Loop = false; ps.Duration = 2; ps.StartLifetime = 10; ps.Bursts.Add(new ParticleBurst(0.5f, 4, 3, 0.25f)); },
            [(0.5, 0), (0.75, 4), (1.0, 8), (1.25, 12), (2.0, 12)]),
        new("max particles caps a fast emitter", ps => { ps.RateOverTime = 100; ps.StartLifetime = 10; ps.MaxParticles = 25; },
            [(0.25, 25), (1.0, 25)]),
        new("cap frees room as particles die", ps => { ps.RateOverTime = 100; ps.StartLifetime = 0.5f; ps.MaxParticles = 10; ps.Bursts.Add(new ParticleBurst(0, 10)); },
            [(0.25, 10), (0.5, 10), (1.0, 10)]),
        new("start delay holds the first emission", ps => { ps.RateOverTime = 8; ps.StartLifetime = 10; ps.StartDelay = 0.5f; },
            [(0.5, 0), (1.0, 4), (1.5, 8)]),
        new("one-shot emission ends with its duration", ps => { ps.Loop = false; ps.Duration = 1; ps.RateOverTime = 8; ps.StartLifetime = 10; },
            [(0.5, 4), (1.0, 8), (2.0, 8)]),
        new("emission off emits nothing", ps => { ps.EmissionEnabled = false; ps.RateOverTime = 8; ps.Bursts.Add(new ParticleBurst(0, 5)); },
            [(1.0, 0)]),
    };

    /// <summary>
    /// A burst that falls on a frame's end belongs to the next frame. With 4 particles at 0.5 s and
    /// 3 cycles 0.25 s apart, the count is 0 at 0.5 s, 4 at 0.75 s, 8 at 1.0 s and 12 at 1.25 s.
    /// The steady case balances instead: 8 births a second with lives of 1 s leave 8 alive.
    /// </summary>
    [Theory]
    [MemberData(nameof(CountCases))]
    public void Particle_counts_follow_rate_bursts_lifetimes_and_the_cap(CountCase c)
    {
        using var t = new TestEngine();
        var ps = Emitter(t, c.SetUp);
        var now = 0.0;
        foreach (var (time, count) in c.Expected)
        {
            // The small tolerance keeps a rounding rest from causing an extra frame; reaching 0.75
            // s takes three steps.
            while (now < time - 1e-9) { t.Step(1, 0.25); now += 0.25; }
            Assert.True(count == ps.ParticleCount, $"{c.Name}: at {time} s {ps.ParticleCount} particles, expected {count}");
        }
    }

    [Fact]
    public void Each_particle_lives_exactly_its_lifetime_whatever_the_frame_rate()
    {
        // Each length divides 0.875 and 0.125 exactly, so the same moments are reached in 7, 14 or
        // 28 steps, then in 1, 2 or 4 more.
        foreach (var delta in new[] { 0.125, 0.0625, 1.0 / 32 })
        {
            using var t = new TestEngine();
            // Born at 0.25 s with 0.75 s to live, the three die at 1.0 s. At 0.875 s they must
            // have 0.125 s left, even when the birth falls inside a longer frame.
            var ps = Emitter(t, p => { p.Loop = false; p.StartLifetime = 0.75f; p.Bursts.Add(new ParticleBurst(0.25f, 3)); });
            t.Step((int)Math.Round(0.875 / delta), delta);
            Assert.Equal(3, ps.ParticleCount);
            Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0.125f, p.RemainingLifetime, 4));
            t.Step((int)Math.Round(0.125 / delta), delta);
            Assert.Equal(0, ps.ParticleCount);
        }
    }

    // Frame lengths that are not multiples of a power of two leave a rounding rest of each frame that cannot move the
    // cycle's clock; the emission must spend it, not go round on it until its guard gives up.
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 144)]
    [InlineData(0.1)]
    [InlineData(0.7)]
    public void A_frame_goes_through_each_stretch_of_the_emission_cycle_once(double delta)
    {
        using var t = new TestEngine();
        // Start delay, a burst inside the cycle and a short looping duration give a frame several
        // boundaries to cross.
        var ps = Emitter(t, p => { p.Duration = 0.5f; p.RateOverTime = 10; p.StartLifetime = 0.4f; p.StartDelay = 0.05f; p.Bursts.Add(new ParticleBurst(0.2f, 3)); });
        // a stretch for each cycle's end the frame passes, and the one it ends in
        var most = (int)Math.Ceiling(delta / 0.5) + 1;
        var worst = 0;
        for (var frame = 0; frame < 400; frame++)
        {
            t.Step(1, delta);
            worst = Math.Max(worst, ps.EmissionStretches);
        }
        // For 1/60 s the limit is 1 + 1 = 2 stretches; for 0.7 s, which can pass the end of a 0.5
        // s cycle twice, it is 2 + 1 = 3.
        Assert.True(worst <= most, $"a frame of {delta:F4} s went through {worst} stretches of the cycle, at most {most} expected");
        // Guards against meeting the limit by emitting nothing at all.
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void The_bounds_hold_every_live_particle_through_births_deaths_and_set_particles()
    {
        using var t = new TestEngine();
        var ps = Emitter(t, p =>
        {
            p.RateOverTime = 30; p.StartLifetime = new MinMaxCurve(0.2f, 0.6f); p.StartSpeed = new MinMaxCurve(0.2f, 0.5f);
            p.StartSize = new MinMaxCurve(0.1f, 0.5f); p.SizeOverLifetime = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 2));
        });
        // A scale other than 1 makes the test notice bounds that forget to scale either positions
        // or sizes.
        ps.Transform.LocalScale = new Vector3(2);
        // Checks WorldBounds as a sphere: the distance from its centre to a particle plus the
        // particle's own half size must stay within the radius.
        void Holds(string when)
        {
            var (center, radius) = ps.WorldBounds;
            foreach (var p in ps.Particles)
            {
                var at = Vector3.Transform(p.Position, ps.SimulationToWorld);
                // The 2 is the emitter's scale and the 0.5 turns a full size into a half size.
                var reach = Vector3.Distance(at, center) + ps.CurrentSize(p) * 2 * 0.5f;
                Assert.True(reach <= radius + 1e-4f, $"{when}: a particle reaches {reach} from the bounds' centre, their radius is {radius}");
            }
        }
        for (var i = 0; i < 12; i++) { t.Step(1, 1.0 / 30); Holds($"frame {i}"); }
        ps.Emit(1);
        Holds("after one more emitted");
        // a particle far larger than the emitter makes: the bounds take it in with the next births, and let it go when it dies
        var live = new Particle[ps.ParticleCount + 1];
        // The buffer has one slot more than there are particles, so n is the index of the free
        // last slot.
        var n = ps.GetParticles(live);
        // Copies a live particle and changes just its size and remaining life. The size curve
        // rises from 1 to 2, so its current size is at least 6.
        live[n] = live[0] with { StartSize = 6, RemainingLifetime = 0.1f };
        ps.SetParticles(live, n + 1);
        ps.Emit(1);
        Holds("set with the large one, then one emitted");
        t.Step(1, 1.0 / 30);
        Holds("with the large one");
        // Size 6 at scale 2 has a half size of 6 in the world, so a sphere that holds the particle
        // cannot be smaller.
        Assert.True(ps.WorldBounds.Radius >= 6 * 2 * 0.5f, $"the large particle is outside radius {ps.WorldBounds.Radius}");
        // The large particle had 0.1 s left, about three frames of 1/30 s; with the frame above,
        // seven have now passed.
        t.Step(6, 1.0 / 30);
        Holds("after the large one died");
        // Bounds that only ever grew would pass the containment checks and fail here. The other
        // particles have a half size of at most 0.5 * 2 * 2 * 0.5 = 1.
        Assert.True(ps.WorldBounds.Radius < 6, $"the bounds still make room for the dead large particle: radius {ps.WorldBounds.Radius}");
    }

    [Fact]
    public void A_one_shot_stops_playing_when_its_particles_are_gone_and_a_loop_keeps_on()
    {
        using var t = new TestEngine();
        // Lives outlast the emission by 0.25 s, which opens a moment where the system plays
        // without emitting.
        var once = Emitter(t, p => { p.Loop = false; p.Duration = 0.5f; p.StartLifetime = 0.75f; p.Bursts.Add(new ParticleBurst(0, 3)); });
        var loop = Emitter(t, p => { p.Duration = 0.5f; p.StartLifetime = 0.5f; p.Bursts.Add(new ParticleBurst(0, 3)); }, name: "loop");
        t.Step(1, 0.25);
        Assert.True(once.IsPlaying && once.IsEmitting && once.IsAlive());
        t.Step(1, 0.25);
        Assert.False(once.IsEmitting);
        Assert.True(once.IsPlaying);                       // its particles still live
        // Two more frames reach 1.0 s, past the deaths at 0.75 s. The looping system has the same
        // duration and must not stop with it.
        t.Step(2, 0.25);
        Assert.False(once.IsPlaying);
        Assert.True(once.IsStopped);
        Assert.False(once.IsAlive());
        Assert.True(loop.IsPlaying && loop.IsEmitting);
    }

    [Fact]
    public void Switching_the_effect_off_clears_it_and_on_again_restarts_it_with_its_children()
    {
        using var t = new TestEngine();
        var root = Emitter(t, p => { p.Loop = false; p.StartLifetime = 5; p.StartSpeed = new MinMaxCurve(1, 3); p.Bursts.Add(new ParticleBurst(0, 10)); });
        // Parented to the root's object, so switching the root off and on reaches this system as
        // well.
        var child = Emitter(t, p => { p.Loop = false; p.StartLifetime = 5; p.Bursts.Add(new ParticleBurst(0, 4)); }, root.SceneObject, "spark");
        t.Step(4, 0.25);
        // Taken as a copy, because switching the object off empties the system.
        var first = root.Particles.ToArray();
        Assert.Equal((10, 4), (root.ParticleCount, child.ParticleCount));

        root.SceneObject.SetActive(false);
        Assert.Equal((0, 0), (root.ParticleCount, child.ParticleCount));
        Assert.True(root.IsStopped && child.IsStopped);
        // Time passing while the object is off must neither emit nor advance anything; the replay
        // below would differ if it did.
        t.Step(4, 0.25);
        root.SceneObject.SetActive(true);
        // The same four frames as in the first run, so ages and positions can match as well as the
        // seed's draws.
        t.Step(4, 0.25);
        Assert.Equal((10, 4), (root.ParticleCount, child.ParticleCount));
        Assert.Equal(first, root.Particles.ToArray());    // a fixed seed replays the same particles
    }

    [Fact]
    public void Play_stop_clear_and_pause_reach_the_child_systems_unless_told_not_to()
    {
        using var t = new TestEngine();
        var root = Emitter(t, p => { p.PlayOnAwake = false; p.RateOverTime = 8; p.StartLifetime = 1; });
        var child = Emitter(t, p => { p.PlayOnAwake = false; p.RateOverTime = 8; p.StartLifetime = 1; }, root.SceneObject, "child");
        t.Step(2, 0.25);
        Assert.Equal((0, 0), (root.ParticleCount, child.ParticleCount));

        // Two frames of 0.25 s at 8 a second give 4 particles to the root and leave the child
        // untouched.
        root.Play(withChildren: false);
        t.Step(2, 0.25);
        Assert.Equal((4, 0), (root.ParticleCount, child.ParticleCount));

        // Play on a system already playing does not restart it: the root goes on from 4 to 8 while
        // the child starts and reaches 4.
        root.Play();
        t.Step(2, 0.25);
        Assert.Equal((8, 4), (root.ParticleCount, child.ParticleCount));

        root.Pause();
        t.Step(2, 0.25);
        Assert.Equal((8, 4), (root.ParticleCount, child.ParticleCount));
        Assert.True(root.IsPaused && child.IsPaused);

        root.Play();                                        // resumes
        root.Stop();                                        // emission ends, particles live out their lives
        t.Step(2, 0.25);
        // The root's 8 were born over a full second, so half of them have expired; the child's 4
        // come from the last half second and still live.
        Assert.Equal((4, 4), (root.ParticleCount, child.ParticleCount));
        Assert.False(root.IsEmitting || child.IsEmitting);
        // Another half second outlives the remaining particles, and with them gone both systems
        // count as stopped.
        t.Step(2, 0.25);
        Assert.Equal((0, 0), (root.ParticleCount, child.ParticleCount));
        Assert.True(root.IsStopped && child.IsStopped);

        root.Play();
        t.Step(2, 0.25);
        root.Clear();
        Assert.Equal((0, 0), (root.ParticleCount, child.ParticleCount));
        Assert.True(root.IsEmitting);                       // clearing keeps it playing
        // Unlike the plain Stop above, this drops the particles too, so both systems are stopped
        // without another frame.
        root.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(root.IsStopped && child.IsStopped);
    }

    [Fact]
    public void Simulate_runs_ahead_at_once_and_leaves_the_system_paused()
    {
        using var t = new TestEngine();
        // Eight steps of this length fill the simulated second exactly, with no remainder to blur
        // the counts.
        t.Engine.Time.FixedDeltaTime = 0.125f;
        var ps = Emitter(t, p => { p.RateOverTime = 8; p.StartLifetime = 10; });
        ps.Simulate(1.0f);
        Assert.Equal(8, ps.ParticleCount);
        Assert.True(ps.IsPaused);
        // Frames pass without effect, because Simulate left the system paused.
        t.Step(4, 0.25);
        Assert.Equal(8, ps.ParticleCount);
        // Without a restart the half second adds to what is there: 8 + 0.5 * 8 = 12.
        ps.Simulate(0.5f, restart: false);
        Assert.Equal(12, ps.ParticleCount);
        // Restarting is the default, so the earlier 12 are dropped and 0.25 * 8 = 2 remain.
        ps.Simulate(0.25f);
        Assert.Equal(2, ps.ParticleCount);
        // Play resumes from the simulated state: one frame adds 2 to the 2 already there.
        ps.Play();
        t.Step(1, 0.25);
        Assert.Equal(4, ps.ParticleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Simulate(float.NaN));
    }

    [Fact]
    public void A_seed_fixes_the_particles_and_another_seed_changes_them()
    {
        using var t = new TestEngine();
        // Speed, size and sphere position are each drawn at random, which gives different seeds
        // several ways to show.
        void SetUp(ParticleSystem p) { p.StartSpeed = new MinMaxCurve(1, 5); p.StartSize = new MinMaxCurve(0.5f, 2); p.Bursts.Add(new ParticleBurst(0, 20)); p.ShapeType = ParticleSystemShapeType.Sphere; }
        var a = Emitter(t, SetUp, name: "a");
        var b = Emitter(t, SetUp, name: "b");
        // The seed is set on top of the same settings, so it is the single setting in which this
        // system differs from the other two.
        var c = Emitter(t, p => { SetUp(p); p.RandomSeed = 8; }, name: "c");
        t.Step(3, 0.25);
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
        Assert.NotEqual(a.Particles.ToArray(), c.Particles.ToArray());
    }

    [Fact]
    public void An_effect_made_after_others_went_emits_into_their_arrays_the_same_particles_and_makes_nothing()
    {
        using var t = new TestEngine();
        // a burst that grows the array twice, then a steady rate
        void SetUp(ParticleSystem p)
        {
            p.StartSpeed = new MinMaxCurve(1, 5);
            p.StartSize = new MinMaxCurve(0.5f, 2);
            p.StartLifetime = new MinMaxCurve(0.4f, 3);
            p.RateOverTime = 8;
            p.Bursts.Add(new ParticleBurst(0, 40));
            p.ShapeType = ParticleSystemShapeType.Sphere;
        }
        var first = Emitter(t, SetUp, name: "first");
        var drawn = new List<Particle[]>();
        for (var i = 0; i < 6; i++)
        {
            t.Step(1, 0.25);
            drawn.Add(first.Particles.ToArray());
        }
        // More than 32 particles could not fit an array of 16 even after one doubling, so the
        // array left behind is one of real size.
        Assert.True(first.ParticleCount > 32);
        first.SceneObject.Destroy();
        // A frame runs after the destruction before the array is looked for among the spares.
        t.Step(1, 0.25);
        Assert.Equal(0, first.ParticleCount);
        // made at the length its settings need as it started, the array never grew: it is the one spare
        Assert.Equal(1, t.Engine.ParticleStorage.Count);

        // Created before the measuring starts, so the cost of the object and its component stays
        // outside; the window covers the first emission alone.
        var next = Emitter(t, SetUp, name: "next");
        var before = Realm.Tests.Shared.AllocationWindow.Begin();
        t.Step(1, 0.25);
        Realm.Tests.Shared.AllocationWindow.AssertNone(before, "an effect's first emission");
        // The array taken over still comes from another effect, so equality also shows that
        // nothing left in it leaks into the new particles.
        Assert.Equal(drawn[0], next.Particles.ToArray());
        for (var i = 1; i < drawn.Count; i++)
        {
            t.Step(1, 0.25);
            Assert.Equal(drawn[i], next.Particles.ToArray());
        }
        // switched off and on, as the effects' pool parks and hands out an effect, it keeps its array
        next.SceneObject.SetActive(false);
        next.SceneObject.SetActive(true);
        before = Realm.Tests.Shared.AllocationWindow.Begin();
        t.Step(1, 0.25);
        Realm.Tests.Shared.AllocationWindow.AssertNone(before, "a parked effect's emission");
        // Activation restarts the effect from its seed, so the frame matches the first one drawn,
        // not the one after the last.
        Assert.Equal(drawn[0], next.Particles.ToArray());
    }

    /// <summary>Settings whose particles alive at once outgrow a first array of 16 in frames after the start.</summary>
    public static TheoryData<string> Peaks => new()
    {
        "a steady rate over long lives",
        "a burst, then a rate",
        "bursts in cycles, not looping",
        "a rate past the maximum",
        "lives drawn between two lengths",
    };

    /// <summary>
    /// The names must match those in Peaks; one without its own arm falls to the default, which
    /// serves the case of lives drawn between two lengths. The cases can reach about 30 * 4 = 120,
    /// 70 + 2 * 10 = 90, 4 * 25 = 100, the cap of 150, and at most 40 * 3 = 120 particles alive.
    /// </summary>
    private static void PeakSetUp(string name, ParticleSystem p)
    {
        p.StartSpeed = new MinMaxCurve(1, 3);
        p.ShapeType = ParticleSystemShapeType.Sphere;
        switch (name)
        {
            case "a steady rate over long lives": p.RateOverTime = 30; p.StartLifetime = 4; break;
            case "a burst, then a rate": p.Bursts.Add(new ParticleBurst(0, 70)); p.RateOverTime = 10; p.StartLifetime = 2; break;
            case "bursts in cycles, not looping": p.Loop = false; p.Duration = 1; p.Bursts.Add(new ParticleBurst(0.1f, 25, cycles: 4, interval: 0.2f)); p.RateOverTime = 0; p.StartLifetime = 3; break;
            case "a rate past the maximum": p.RateOverTime = 200; p.StartLifetime = 5; p.MaxParticles = 150; break;
            default: p.RateOverTime = 40; p.StartLifetime = new MinMaxCurve(0.5f, 3); break;
        }
    }

    [Theory]
    [MemberData(nameof(Peaks))]
    public void A_new_effect_makes_its_array_as_it_starts_and_nothing_in_the_frames_its_particles_grow_in(string name)
    {
        using var t = new TestEngine();
        // the engine's own first frames with an effect, which make its lists
        Emitter(t, p => p.RateOverTime = 5, name: "warm");
        t.Step(2, 0.05);
        // Made outside the measured window: the array may be allocated while the effect starts,
        // but not in the frames after it.
        var made = Emitter(t, p => PeakSetUp(name, p));
        // the same settings in a system that takes a spare as long as any maximum here: the same particles
        using var u = new TestEngine();
        // Given before the second emitter exists, so that system can start with room for every
        // case and never has to grow.
        u.Engine.ParticleStorage.Give(new Particle[1024]);
        var roomy = Emitter(u, p => PeakSetUp(name, p));
        var most = 0;
        // seven seconds of the effect's time: past every case's longest life after its last birth
        for (var f = 0; f < 140; f++)
        {
            var before = Realm.Tests.Shared.AllocationWindow.Begin();
            t.Step(1, 0.05);
            // Read straight after the step, so the second engine's frame and the array copies
            // below are not counted.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) Assert.Fail($"frame {f} of the effect ({made.ParticleCount} particles): {bytes} B allocated");
            u.Step(1, 0.05);
            // Comparing with the roomy system each frame shows that the array's length changes
            // neither the particles nor their order.
            Assert.Equal(roomy.Particles.ToArray(), made.Particles.ToArray());
            most = Math.Max(most, made.ParticleCount);
        }
        Assert.True(most > 16, $"the case's particles alive at once ({most}) outgrow the first array");
    }

    [Fact]
    public void Effects_going_keep_their_arrays_without_growing_the_spares()
    {
        var storage = new ParticleStorage();
        // One array more than the store keeps, with lengths 8, 9, 10 and so on, so each can be
        // told apart by its length.
        var arrays = Enumerable.Range(0, ParticleStorage.MaxKept + 1).Select(i => new Particle[8 + i]).ToArray();
        var before = Realm.Tests.Shared.AllocationWindow.Begin();
        foreach (var a in arrays) storage.Give(a);
        Realm.Tests.Shared.AllocationWindow.AssertNone(before, "arrays given to the spares");
        Assert.Equal(ParticleStorage.MaxKept, storage.Count);
        // the one past the limit is left to the collector; the others are taken back, the least that fits first
        Assert.Same(arrays[2], storage.Take(10));
        Assert.Equal(ParticleStorage.MaxKept - 1, storage.Count);
        // The longest spare kept is one shorter than this request, so a new array of exactly the
        // asked length is made and the count of spares stays as it was.
        Assert.Equal(8 + ParticleStorage.MaxKept, storage.Take(8 + ParticleStorage.MaxKept).Length);
        Assert.Equal(ParticleStorage.MaxKept - 1, storage.Count);
    }

    [Fact]
    public void Gravity_pulls_particles_down_by_its_modifier()
    {
        using var t = new TestEngine();
        // With the shape off and no start speed the particle begins at rest at the origin, so
        // gravity alone moves it.
        var ps = Emitter(t, p => { p.ShapeEnabled = false; p.GravityModifier = 2; p.StartLifetime = 10; p.Bursts.Add(new ParticleBurst(0, 1)); });
        t.Step(4, 0.25);
        var p = ps.Particles[0];
        // After four frames of 0.25 s the speed is 2 * 9.81 * 1 = 19.62 downwards. The exact fall
        // in that second is half of it, 9.81; stepping in quarters with the speed updated first
        // gives 19.62 * 0.0625 * (1 + 2 + 3 + 4) = 12.26, hence the one-sided range below.
        Assert.Equal(-2 * 9.81f * 1.0f, p.Velocity.Y, 3);
        // semi-implicit steps: within half a step's worth of the exact fall
        Assert.InRange(p.Position.Y, -9.81f * 1.0f - 9.81f * 0.25f, -9.81f * 1.0f + 1e-3f);
    }

    [Fact]
    public void Local_particles_move_with_the_emitter_and_world_ones_stay_behind()
    {
        using var t = new TestEngine();
        var local = Emitter(t, p => { p.ShapeEnabled = false; p.StartLifetime = 10; p.Bursts.Add(new ParticleBurst(0, 1)); }, name: "local");
        var world = Emitter(t, p => { p.ShapeEnabled = false; p.StartLifetime = 10; p.Bursts.Add(new ParticleBurst(0, 1)); p.SimulationSpace = ParticleSystemSimulationSpace.World; }, name: "world");
        // The particles must be born before the emitters move; born afterwards, the world one
        // would start at the new place.
        t.Step(1, 0.25);
        local.Transform.Position = new Vector3(10, 0, 0);
        world.Transform.Position = new Vector3(10, 0, 0);
        t.Step(1, 0.25);
        // Positions are stored in simulation space, so both are taken through SimulationToWorld
        // before they are compared.
        Assert.Equal(new Vector3(10, 0, 0), Vector3.Transform(local.Particles[0].Position, local.SimulationToWorld));
        Assert.Equal(Vector3.Zero, Vector3.Transform(world.Particles[0].Position, world.SimulationToWorld));
        Assert.Equal(new Vector3(10, 0, 0), local.WorldBounds.Center);
    }

    /// <summary>
    /// Holds receives a particle's position and velocity. The test sets the start speed to 1, so
    /// the velocity serves as a unit direction.
    /// </summary>
    public sealed record ShapeCase(string Name, Action<ParticleSystem> SetUp, Func<Vector3, Vector3, bool> Holds)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// For a unit direction, lying within 30 degrees of +z means a z component of at least cos 30,
    /// about 0.866.
    /// </summary>
    private static readonly float Cos30 = MathF.Cos(30 * MathF.PI / 180);

    /// <summary>
    /// Each predicate states where the shape may put a particle and how it must aim it, with small
    /// tolerances for rounding. The box is checked against half its size, so 2 x 4 x 6 becomes 1, 2
    /// and 3 either side of the centre. The sphere skips the direction test near its centre, where
    /// a position is too short to give a reliable direction.
    /// </summary>
    public static TheoryData<ShapeCase> ShapeCases() => new()
    {
        new("cone: on a disc of radius 1, within 30 degrees of +z", p => { p.ShapeType = ParticleSystemShapeType.Cone; p.ShapeRadius = 1; p.ShapeAngle = 30; },
            (pos, dir) => pos.Z == 0 && new Vector2(pos.X, pos.Y).Length() <= 1 + 1e-5f && dir.Z >= Cos30 - 1e-5f),
        new("point cone: from the apex, within 30 degrees", p => { p.ShapeType = ParticleSystemShapeType.Cone; p.ShapeRadius = 0; p.ShapeAngle = 30; },
            (pos, dir) => pos == Vector3.Zero && dir.Z >= Cos30 - 1e-5f),
        new("sphere: inside radius 2, flying outwards", p => { p.ShapeType = ParticleSystemShapeType.Sphere; p.ShapeRadius = 2; },
            (pos, dir) => pos.Length() <= 2 + 1e-5f && (pos.Length() < 1e-4f || Vector3.Dot(Vector3.Normalize(pos), dir) > 0.9999f)),
        new("box: inside 2 x 4 x 6, flying along +z", p => { p.ShapeType = ParticleSystemShapeType.Box; p.ShapeBoxSize = new Vector3(2, 4, 6); },
            (pos, dir) => MathF.Abs(pos.X) <= 1 && MathF.Abs(pos.Y) <= 2 && MathF.Abs(pos.Z) <= 3 && dir == Vector3.UnitZ),
        new("edge: along x within radius 3, flying along +y", p => { p.ShapeType = ParticleSystemShapeType.Edge; p.ShapeRadius = 3; },
            (pos, dir) => MathF.Abs(pos.X) <= 3 && pos.Y == 0 && pos.Z == 0 && dir == Vector3.UnitY),
        new("shape off: from the origin along +z", p => { p.ShapeEnabled = false; },
            (pos, dir) => pos == Vector3.Zero && dir == Vector3.UnitZ),
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Shapes_place_and_aim_their_particles(ShapeCase c)
    {
        using var t = new TestEngine();
        var ps = Emitter(t, p => { p.PlayOnAwake = false; p.StartSpeed = 1; c.SetUp(p); });
        // Emits by hand and without stepping, so the particles are still at their birthplaces when
        // checked.
        ps.Emit(200);
        Assert.Equal(200, ps.ParticleCount);
        foreach (var p in ps.Particles.ToArray())
            Assert.True(c.Holds(p.Position, p.Velocity), $"{c.Name}: particle at {p.Position} flying {p.Velocity}");
        // the particles spread over the shape rather than sitting in one place
        if (c.Name.StartsWith("shape off", StringComparison.Ordinal) || c.Name.StartsWith("point", StringComparison.Ordinal)) return;
        // Asks for more than 150 distinct positions out of 200, which leaves room for a few draws
        // to coincide.
        Assert.True(ps.Particles.ToArray().Select(p => p.Position).Distinct().Count() > 150);
    }

    [Fact]
    public void Colour_size_and_texture_tile_follow_each_particles_age()
    {
        using var t = new TestEngine();
        // A life of 1 s makes age in seconds equal to the fraction of life. At 0.375 s the size is
        // 2 * (1 - 0.375) = 1.25, green, blue and alpha have fallen to 0.625, and the four tiles
        // give frame 1, since 0.375 * 4 = 1.5 is rounded down.
        var ps = Emitter(t, p =>
        {
            p.StartLifetime = 1;
            p.StartSize = 2;
            p.Bursts.Add(new ParticleBurst(0, 1));
            p.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            p.ColorOverLifetime = new Gradient((0, Color.White), (1, new Color(1, 0, 0, 0)));
            p.TextureSheetTilesX = 2;
            p.TextureSheetTilesY = 2;
        });
        (float Age, float Size, Color Color, int Frame)[] expected =
        [
            (0.125f, 1.75f, new Color(1, 0.875f, 0.875f, 0.875f), 0),
            (0.375f, 1.25f, new Color(1, 0.625f, 0.625f, 0.625f), 1),
            (0.625f, 0.75f, new Color(1, 0.375f, 0.375f, 0.375f), 2),
            (0.875f, 0.25f, new Color(1, 0.125f, 0.125f, 0.125f), 3),
        ];
        // Starts the samples at 0.125 s; the loop then moves on by 0.25 s, so each sample sits in
        // the middle of a tile's quarter of the life.
        t.Step(1, 0.125);
        foreach (var (age, size, color, frame) in expected)
        {
            var p = ps.Particles[0];
            Assert.Equal(age, p.StartLifetime - p.RemainingLifetime, 5);
            Assert.Equal(size, ps.CurrentSize(p), 4);
            Assert.Equal(color, ps.CurrentColor(p));
            Assert.Equal(frame, ps.SheetFrame(p));
            t.Step(2, 0.125);
        }
        // The vector holds the lower u and v, then the upper ones. In a 2 by 2 sheet tile 3 is
        // second column, second row; tile 1 is second column, first row, so tiles count along a
        // row first.
        Assert.Equal(new System.Numerics.Vector4(0.5f, 0.5f, 1, 1), ps.SheetUv(3));
        Assert.Equal(new System.Numerics.Vector4(0.5f, 0, 1, 0.5f), ps.SheetUv(1));
    }

    [Fact]
    public void Unscaled_systems_run_while_game_time_is_stopped()
    {
        using var t = new TestEngine();
        var scaled = Emitter(t, p => { p.RateOverTime = 8; p.StartLifetime = 10; }, name: "scaled");
        var real = Emitter(t, p => { p.RateOverTime = 8; p.StartLifetime = 10; p.UseUnscaledTime = true; }, name: "real");
        // Stopped before the first frame, so the scaled system never gets to emit, while the other
        // gets a full second: 4 * 0.25 * 8 = 8.
        t.Engine.Time.TimeScale = 0;
        t.Step(4, 0.25);
        Assert.Equal((0, 8), (scaled.ParticleCount, real.ParticleCount));
    }

    [Fact]
    public void Get_and_set_particles_round_trip_and_keep_the_cap()
    {
        using var t = new TestEngine();
        var ps = Emitter(t, p => { p.StartLifetime = 10; p.Bursts.Add(new ParticleBurst(0, 5)); p.MaxParticles = 6; });
        t.Step(1, 0.25);
        var buffer = new Particle[10];
        // The buffer is longer than needed; the return value tells how many slots were filled.
        Assert.Equal(5, ps.GetParticles(buffer));
        for (var i = 0; i < 5; i++) buffer[i].Position.X = 100 + i;
        // Slots 5 and 6 become copies of particle 0 and slot 7 stays at its default, so 8 entries
        // are offered to a system that may hold 6.
        buffer[5] = buffer[6] = buffer[0];
        ps.SetParticles(buffer, 8);
        Assert.Equal(6, ps.ParticleCount);
        // Particles keep the order of the buffer: index 1 was marked with 100 + 1.
        Assert.Equal(101, ps.Particles[1].Position.X);
    }

    [Fact]
    public void Templates_carry_an_effect_with_its_child_systems_and_bad_fields_are_refused()
    {
        // The template also names renderer components, so these have to be registered before it is
        // instantiated.
        using var t = new TestEngine(r => Realm.Engine.Rendering.RenderComponents.Register(r));
        // Curves are flat number lists: four numbers a key for sizeOverLifetime, and five for
        // colorOverLifetime, a time followed by the colour's four channels. The lists here hold
        // two keys each.
        const string json = """
        {"name": "hit", "components": [
           {"type": "ParticleSystem", "fields": {"loop": false, "duration": 1, "startLifetime": [1, 1], "rateOverTime": 0,
             "startColor": [1, 0, 0, 1], "useAutoRandomSeed": false, "randomSeed": 3, "maxParticles": 50,
             "bursts": [{"time": 0, "count": 12}], "shapeType": "Sphere", "shapeRadius": 0.5,
             "sizeOverLifetime": [0, 1, 0, 0, 1, 0, 0, 0], "colorOverLifetime": [0, 1, 1, 1, 1, 1, 1, 1, 1, 0]}},
           {"type": "ParticleSystemRenderer", "fields": {"sortMode": "Distance", "renderMode": "Stretch"}}],
         "children": [{"name": "sparks", "components": [
           {"type": "ParticleSystem", "fields": {"rateOverTime": 8, "startLifetime": [1, 1], "simulationSpace": "World"}},
           {"type": "TrailRenderer", "fields": {"time": 0.5, "startWidth": 0.2}}]}]}
        """;
        var fx = t.Engine.Instantiate(Template.Parse("hit", json));
        var ps = fx.GetComponent<ParticleSystem>()!;
        var sparks = fx.Transform.Find("sparks")!.SceneObject.GetComponent<ParticleSystem>()!;
        Assert.Equal((false, 1f, 3u, 50, ParticleSystemShapeType.Sphere), (ps.Loop, ps.Duration, ps.RandomSeed, ps.MaxParticles, ps.ShapeType));
        Assert.Equal(new MinMaxGradient(new Color(1, 0, 0)), ps.StartColor);
        Assert.Equal(ParticleSystemSortMode.Distance, fx.GetComponent<ParticleSystemRenderer>()!.SortMode);
        Assert.Equal(ParticleSystemSimulationSpace.World, sparks.SimulationSpace);
        t.Step(2, 0.25);
        // The root's burst gives 12 and its own rate is 0; the child makes 2 * 0.25 * 8 = 4 in the
        // same two frames.
        Assert.Equal((12, 4), (ps.ParticleCount, sparks.ParticleCount));

        // Saving the live effect and instantiating the result must carry the burst along, so the
        // copy emits its 12 as well.
        var saved = t.Engine.SaveTemplate(fx, "again");
        var copy = t.Engine.Instantiate(saved);
        t.Step(1, 0.25);
        Assert.Equal(12, copy.GetComponent<ParticleSystem>()!.ParticleCount);

        // Remembered so that a refused template can be shown to leave no half-built object in the
        // scene.
        var before = t.Engine.ActiveScene.RootCount;
        // The lists of 3 and 4 numbers do not fill a key of four or five; the other two values are
        // out of range, a tile count of zero and a negative seed.
        foreach (var bad in new[] { "\"sizeOverLifetime\": [0, 1, 0]", "\"textureSheetTilesX\": 0", "\"randomSeed\": -1", "\"colorOverLifetime\": [0, 1, 1]" })
        {
            var e = Assert.Throws<TemplateException>(() => t.Engine.Instantiate(Template.Parse("bad", "{\"name\": \"bad\", \"components\": [{\"type\": \"ParticleSystem\", \"fields\": {" + bad + "}}]}")));
            // The message must name the component whose field was refused, so that a bad template
            // can be traced.
            Assert.Contains("ParticleSystem.", e.Message, StringComparison.Ordinal);
        }
        Assert.Equal(before, t.Engine.ActiveScene.RootCount);
    }
}
