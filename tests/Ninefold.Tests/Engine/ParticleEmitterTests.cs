/*
 * Runs particle emitters on a headless host and checks the live particles, the draw list and the
 * scene's update list after a known number of frames. The Emitter helper gives the tests a common
 * set-up that each one adjusts before the first frame, and Snapshot copies particle state so that
 * runs or moments can be compared. Between them the tests cover seeding, capacity, lifetimes,
 * paused time, restarting, local and world space, appearance over life, and memory use while
 * playing.
 */
using System.Numerics;
using Ninefold.Engine.Effects;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Rendering;

namespace Ninefold.Tests.Engine;

public class ParticleEmitterTests
{
    /// <summary>
    /// The setup callback runs last, so it overrides these values. With them the live count stays
    /// near 30 at most, a burst of 12 plus 30 a second for up to 0.6 s, so the capacity of 40 does
    /// not interfere unless a test lowers it.
    /// </summary>
    private static ParticleEmitter Emitter(HeadlessHost host, Action<ParticleEmitter>? setup = null)
    {
        var emitter = host.CreateObject("Burst").AddComponent<ParticleEmitter>();
        emitter.Capacity = 40;
        emitter.Burst = 12;
        emitter.Rate = 30f;
        emitter.Duration = 1f;
        emitter.LifetimeMin = 0.3f;
        emitter.LifetimeMax = 0.6f;
        emitter.SpeedMin = 50f;
        emitter.SpeedMax = 300f;
        emitter.Gravity = new Vector2(0, -900);
        emitter.Drag = 1f;
        emitter.SpinMin = -180f;
        emitter.SpinMax = 180f;
        setup?.Invoke(emitter);
        return emitter;
    }

    /// <summary>
    /// Copies the values out, because the emitter changes its particles in later frames and a live
    /// view would compare equal to itself.
    /// </summary>
    private static List<(Vector2, float)> Snapshot(ParticleEmitter e) =>
        [.. Enumerable.Range(0, e.AliveCount).Select(i => (e.GetParticle(i).Position, e.GetParticle(i).Size))];

    [Fact]
    public void SameSeedGivesTheSameParticlesAndHostSeedsDiffer()
    {
        List<(Vector2, float)> Run(ulong hostSeed, ulong? emitterSeed)
        {
            var host = new HeadlessHost(seed: hostSeed);
            var e = Emitter(host, x =>
            {
                // Without an explicit seed the emitter is left alone, and its sequence then
                // depends on the host's seed. With one, hosts 3 and 8 must give the same
                // particles.
                if (emitterSeed is { } s)
                {
                    x.Seed = s;
                }
            });
            host.RunFrames(20);
            return Snapshot(e);
        }

        Assert.Equal(Run(3, null), Run(3, null));
        Assert.Equal(Run(3, 99), Run(8, 99));
        Assert.NotEqual(Run(3, null), Run(4, null));
    }

    [Fact]
    public void EmittingNeverDoesNotTouchTheGameRandomStream()
    {
        var plain = new HeadlessHost(seed: 5);
        var withParticles = new HeadlessHost(seed: 5);
        Emitter(withParticles);
        withParticles.RunFrames(30);
        // Both hosts share a seed, so their next numbers agree only if the emitter drew nothing
        // from the game's stream. Otherwise adding an effect would change game results.
        Assert.Equal(plain.Random.Range(0, 1_000_000), withParticles.Random.Range(0, 1_000_000));
    }

    [Theory]
    // burst, rate, capacity: the live count never exceeds the capacity
    [InlineData(100, 0f, 16)]
    [InlineData(0, 500f, 24)]
    [InlineData(10, 200f, 12)]
    public void CapacityBoundsTheLiveParticles(int burst, float rate, int capacity)
    {
        var host = new HeadlessHost();
        var e = Emitter(host, x =>
        {
            x.Burst = burst;
            x.Rate = rate;
            x.Capacity = capacity;
            // Five seconds outlasts the 90 frames, so no particle dies to make room and the
            // capacity alone limits the count.
            x.LifetimeMin = x.LifetimeMax = 5f;
        });
        var most = 0;
        for (var i = 0; i < 90; i++)
        {
            host.RunFrames(1);
            most = Math.Max(most, e.AliveCount);
        }

        // Equality also shows that the limit is reached; an emitter that stopped short of its
        // capacity would fail too.
        Assert.Equal(capacity, most);
        Assert.True(host.DrawList.Count <= capacity);
    }

    [Fact]
    public void ParticlesDieAfterTheirLifetimeAndTheEmitterGoesQuiet()
    {
        var host = new HeadlessHost();
        var e = Emitter(host, x =>
        {
            x.Rate = 0f;
            x.LifetimeMin = 0.3f;
            x.LifetimeMax = 0.5f;
        });
        host.RunFrames(2);
        Assert.Equal(12, e.AliveCount);
        Assert.Equal(12, host.DrawList.Count);

        // Lifetimes lie between 0.3 and 0.5 s, so after the two frames and 0.45 s some of the 12
        // have died and some have not. Another 0.1 s takes the rest past 0.5 s, and the last
        // second runs out the emitter's duration.
        host.Advance(0.45);
        Assert.InRange(e.AliveCount, 1, 11);
        host.Advance(0.1);
        Assert.Equal(0, e.AliveCount);
        host.Advance(1.0);
        Assert.False(e.IsAlive);
        Assert.Equal(0, host.DrawList.Count);

        // Quiet, it is off the update list; played again, it is back on it and emits in the next frame.
        Assert.Equal(0, host.Scene.UpdatingComponentCount);
        e.Play();
        Assert.Equal(1, host.Scene.UpdatingComponentCount);
        host.RunFrames(1);
        Assert.Equal(12, e.AliveCount);
    }

    [Fact]
    public void PausedGameTimeFreezesParticlesUnlessTheyRunOnRealTime()
    {
        var host = new HeadlessHost();
        var scaled = Emitter(host);
        // The two emitters differ only in their clock, so setting the time scale to 0 must stop
        // one and leave the other moving.
        var real = Emitter(host, x => x.UseUnscaledTime = true);
        host.RunFrames(3);
        var frozen = Snapshot(scaled);
        var moving = Snapshot(real);
        host.Time.TimeScale = 0f;
        host.RunFrames(10);
        Assert.Equal(frozen, Snapshot(scaled));
        Assert.NotEqual(moving, Snapshot(real));
    }

    [Fact]
    public void StopClearAndPlayRestartTheEmission()
    {
        var host = new HeadlessHost();
        var e = Emitter(host, x => x.Rate = 0f);
        host.RunFrames(2);
        e.Stop();
        e.Clear();
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsAlive);
        // Play has to start the emission from the beginning: with the rate at 0, twelve particles
        // can only come from a new burst.
        e.Play();
        host.RunFrames(1);
        Assert.Equal(12, e.AliveCount);
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindAMovingObjectLocalOnesGoAlong()
    {
        var host = new HeadlessHost();
        // With no speed and no gravity the particles stay where they were emitted, so a change in
        // their drawn position can only come from moving the object.
        var local = Emitter(host, x => { x.SpeedMin = x.SpeedMax = 0f; x.Gravity = Vector2.Zero; x.Rate = 0f; x.LifetimeMin = x.LifetimeMax = 2f; });
        var world = Emitter(host, x => { x.SpeedMin = x.SpeedMax = 0f; x.Gravity = Vector2.Zero; x.Rate = 0f; x.LifetimeMin = x.LifetimeMax = 2f; x.WorldSpace = true; });
        host.RunFrames(2);
        local.SceneObject.LocalPosition = new Vector3(200, 0, 0);
        world.SceneObject.LocalPosition = new Vector3(200, 0, 0);
        host.RunFrames(1);
        var drawn = host.DrawList.AsSpan().ToArray();
        // The 1f is a tolerance in canvas units, not a number of decimal places.
        Assert.All(drawn.Where(d => d.Source == local.SceneObject), d => Assert.Equal(200f, d.CanvasCenter.X, 1f));
        Assert.All(drawn.Where(d => d.Source == world.SceneObject), d => Assert.Equal(0f, d.CanvasCenter.X, 1f));
    }

    [Fact]
    public void ColourOverLifeAndSizeScaleReachTheDrawList()
    {
        var host = new HeadlessHost();
        var e = Emitter(host, x =>
        {
            x.Rate = 0f;
            x.Burst = 1;
            x.LifetimeMin = x.LifetimeMax = 1f;
            x.SizeMin = x.SizeMax = 10f;
            x.EndSize = 3f;
            x.SizeScale = 2f;
            x.Additive = true;
            x.Colors = [new Color(1, 0, 0, 1), new Color(0, 0, 1, 0)];
        });
        host.RunFrames(1);
        // One frame has already run, so its time is taken off to put the particle at half of its 1
        // s life.
        host.Advance(0.5 - host.FrameTime);
        var c = host.DrawList[0];
        Assert.True(c.Additive);
        Assert.Equal(0.5f, c.Color.R, 0.02f);
        Assert.Equal(0.5f, c.Color.A, 0.02f);
        // EndSize multiplies the starting size: halfway from 1 to 3 is 2, so 10 × 2 × SizeScale 2
        // = 40. Red and alpha are each halfway from 1 to 0.
        Assert.Equal(40f, c.Size.X, 1.5f);
    }

    [Fact]
    public void APlayingEmitterAllocatesNothingOnceWarm()
    {
        var host = new HeadlessHost();
        for (var i = 0; i < 6; i++)
        {
            // The callback runs inside the call, so it sees the current i, and the emitters
            // alternate between world and local space.
            Emitter(host, x => { x.Loop = true; x.Rate = 80f; x.Sprites = [null, null]; x.WorldSpace = i % 2 == 0; x.RatePerDistance = 0.1f; });
        }

        // Warming up lets buffers grow and code paths run once, so that one-time allocations fall
        // outside the measurement.
        host.RunFrames(120);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            // Moving the object makes emission by distance part of the measured work.
            host.Scene.Roots[0].LocalPosition = new Vector3(i, 0, 0);
            host.RunFrames(1);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty success: idle emitters would allocate nothing either.
        Assert.True(host.DrawList.Count > 100, "the emitters are drawing");
        Assert.Equal(0, allocated);
    }
}
