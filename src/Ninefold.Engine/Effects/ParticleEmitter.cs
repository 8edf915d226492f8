using System.Numerics;
using System.Runtime.CompilerServices;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Randomness;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;

namespace Ninefold.Engine.Effects;

/// <summary>
/// A small particle system: a burst and/or a steady rate of sprites thrown out from the object's position,
/// each with its own lifetime, speed, size, colour over life and spin, drawn as quads in the draw list.
/// Particles live in a fixed-capacity array allocated on the first play, so playing, simulating and drawing
/// allocate nothing afterwards. Randomness comes from the emitter's own <see cref="SeededRandom"/>, seeded
/// from the host's seed and the emitter's creation order on that host: the same run gives the same particles,
/// and the game's own random stream (refill colours, shuffles) is never drawn from.
/// </summary>
/// <remarks>
/// Simulation runs in <see cref="Update"/> on game time (or real time with <see cref="UseUnscaledTime"/>)
/// times <see cref="PlaybackSpeed"/>. Units are canvas units, seconds and degrees; +y is up.
/// </remarks>
public sealed class ParticleEmitter : Component, IDrawable
{
    private static readonly ConditionalWeakTable<GameHost, StrongBox<ulong>> EmitterCounts = new();

    private Particle[] particles = [];
    private int alive;
    private SeededRandom? random;
    private ulong? seed;
    private bool playing;
    private bool burstDone;
    private float elapsed;
    private float rateCarry;
    private Vector3 lastEmitPosition;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Rotation;
        public float Spin;
        public int SpriteIndex;
    }

    /// <summary>Most particles alive at once; further emissions are dropped while it is full.</summary>
    public int Capacity { get; set; } = 32;

    /// <summary>Seconds after <see cref="Play"/> before anything is emitted.</summary>
    public float StartDelay { get; set; }

    /// <summary>Seconds the rate emission runs (after the delay); the emitter stops emitting afterwards unless it loops.</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Particles thrown out at once when the delay has passed.</summary>
    public int Burst { get; set; }

    /// <summary>Particles per second during <see cref="Duration"/>.</summary>
    public float Rate { get; set; }

    /// <summary>
    /// Particles per canvas unit the emitter's object moves while it emits (a trail behind a moving piece).
    /// </summary>
    public float RatePerDistance { get; set; }

    public float LifetimeMin { get; set; } = 0.5f;

    public float LifetimeMax { get; set; } = 0.5f;

    /// <summary>Start speed range, units per second.</summary>
    public float SpeedMin { get; set; }

    public float SpeedMax { get; set; }

    /// <summary>Centre of the emission direction in degrees (0 = +x, 90 = up), in the object's space.</summary>
    public float Angle { get; set; } = 90f;

    /// <summary>Full width of the emission cone in degrees; 360 throws all around.</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Particles start anywhere within this radius of the object (units).</summary>
    public float Radius { get; set; }

    /// <summary>When true particles start on the rim of <see cref="Radius"/> rather than inside it (rings).</summary>
    public bool RadiusEdge { get; set; }

    /// <summary>Constant acceleration, units per second².</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second (exponential: 2 loses about 86 % in a second).</summary>
    public float Drag { get; set; }

    /// <summary>Start size range (units, the larger side of the quad).</summary>
    public float SizeMin { get; set; } = 10f;

    public float SizeMax { get; set; } = 10f;

    /// <summary>Size at the end of life as a factor of the start size (linear over life).</summary>
    public float EndSize { get; set; } = 1f;

    /// <summary>Width and height of a particle relative to its size (1, 1 is square; 1, 0.25 a streak).</summary>
    public Vector2 Aspect { get; set; } = Vector2.One;

    /// <summary>Colour over life: keys evenly spaced from birth to death, linearly blended. Empty is white.</summary>
    public Color[] Colors { get; set; } = [Color.White, Color.White.WithAlpha(0f)];

    /// <summary>Start rotation range in degrees.</summary>
    public float RotationMin { get; set; }

    public float RotationMax { get; set; }

    /// <summary>Spin range in degrees per second.</summary>
    public float SpinMin { get; set; }

    public float SpinMax { get; set; }

    /// <summary>Turns every particle along its velocity (streaks, sparks) instead of its own rotation.</summary>
    public bool AlignToVelocity { get; set; }

    /// <summary>The sprites a particle picks from at birth; empty draws plain quads.</summary>
    public Sprite?[] Sprites { get; set; } = [];

    /// <summary>Multiplier of the simulated time (slow or fast playback); 1 is normal.</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Multiplier of every particle's drawn size and of the start size range's effect.</summary>
    public float SizeScale { get; set; } = 1f;

    /// <summary>
    /// When true particles stay where they were born while the object moves on (trails); positions are then
    /// kept in canvas space (the draw list's space).
    /// </summary>
    public bool WorldSpace { get; set; }

    /// <summary>Drawn with additive blending: glows and flashes brighten what is under them.</summary>
    public bool Additive { get; set; }

    /// <summary>Plays on the object's first active frame.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Simulates on real time, so a paused game still shows the effect finishing.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Seed of the emitter's random source; set before the first play to fix it (tests).</summary>
    public ulong Seed
    {
        get => seed ?? 0;
        set
        {
            seed = value;
            random = new SeededRandom(value);
        }
    }

    /// <summary>Particles alive now.</summary>
    public int AliveCount => alive;

    /// <summary>True while emitting.</summary>
    public bool IsPlaying => playing;

    /// <summary>True while emitting or while any particle is still alive.</summary>
    public new bool IsAlive => playing || alive > 0;

    /// <summary>Starts emitting from the beginning (the delay, then the burst and the rate). Live particles stay.</summary>
    public void Play()
    {
        EnsureCapacity();
        Updating = true;
        playing = true;
        burstDone = false;
        elapsed = 0f;
        rateCarry = 0f;
        lastEmitPosition = SceneObject.WorldPosition;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => playing = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => alive = 0;

    /// <summary>Reads a particle's position (in the object's space, or canvas space with <see cref="WorldSpace"/>), age, life and start size.</summary>
    public (Vector2 Position, float Age, float Life, float Size) GetParticle(int index)
    {
        if ((uint)index >= (uint)alive)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        ref readonly var p = ref particles[index];
        return (p.Position, p.Age, p.Life, p.Size);
    }

    protected internal override void OnCreated()
    {
        if (random is null)
        {
            var count = EmitterCounts.GetOrCreateValue(Host);
            count.Value++;
            var hostSeed = Host.Random is SeededRandom r ? r.Seed : 1UL;
            seed = Mix(hostSeed ^ (count.Value * 0x9E3779B97F4A7C15UL));
            random = new SeededRandom(seed.Value);
        }
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnStart && !playing)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        var dt = (UseUnscaledTime ? Host.Time.UnscaledDeltaTime : Host.Time.DeltaTime) * PlaybackSpeed;
        if (dt > 0f)
        {
            Simulate(dt);
            if (playing)
            {
                Emit(dt);
            }
        }

        if (!playing && alive == 0)
        {
            // Nothing to simulate until the next play: off the update list (most emitters are idle most of the time).
            Updating = false;
        }
    }

    public void Draw(DrawList list, in Matrix4x4 world)
    {
        if (alive == 0)
        {
            return;
        }

        var parent = WorldSpace ? Matrix4x4.Identity : world;
        var colors = Colors;
        var sprites = Sprites;
        var pivot = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < alive; i++)
        {
            ref readonly var p = ref particles[i];
            var t = p.Life > 0f ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
            var color = ColorAt(colors, t);
            if (color.A <= 0.002f)
            {
                continue;
            }

            var size = p.Size * (1f + ((EndSize - 1f) * t)) * SizeScale;
            if (size <= 0.01f)
            {
                continue;
            }

            var rotation = AlignToVelocity && p.Velocity != Vector2.Zero
                ? MathF.Atan2(p.Velocity.Y, p.Velocity.X)
                : p.Rotation * (MathF.PI / 180f);
            var local = Matrix4x4.CreateRotationZ(rotation) * Matrix4x4.CreateTranslation(p.Position.X, p.Position.Y, 0f);
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Quad,
                World = local * parent,
                Size = new Vector2(size * Aspect.X, size * Aspect.Y),
                Pivot = pivot,
                Color = color,
                Sprite = sprites.Length == 0 ? null : sprites[p.SpriteIndex],
                FillAmount = 1f,
                Additive = Additive,
                Source = SceneObject,
            });
        }
    }

    private static ulong Mix(ulong z)
    {
        // SplitMix64 finaliser: neighbouring counters give unrelated seeds.
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static Color ColorAt(Color[] keys, float t)
    {
        if (keys.Length == 0)
        {
            return Color.White;
        }

        if (keys.Length == 1)
        {
            return keys[0];
        }

        var x = t * (keys.Length - 1);
        var i = Math.Min((int)x, keys.Length - 2);
        var f = x - i;
        var a = keys[i];
        var b = keys[i + 1];
        return new Color(a.R + ((b.R - a.R) * f), a.G + ((b.G - a.G) * f), a.B + ((b.B - a.B) * f), a.A + ((b.A - a.A) * f));
    }

    private void EnsureCapacity()
    {
        var capacity = Math.Max(1, Capacity);
        if (particles.Length != capacity)
        {
            var grown = new Particle[capacity];
            alive = Math.Min(alive, capacity);
            Array.Copy(particles, grown, alive);
            particles = grown;
        }
    }

    private void Simulate(float dt)
    {
        var damp = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        var gravity = Gravity * dt;
        var i = 0;
        while (i < alive)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Swap-remove: the last live particle takes the dead one's slot.
                particles[i] = particles[--alive];
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * damp;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    private void Emit(float dt)
    {
        var before = elapsed;
        elapsed += dt;
        if (elapsed < StartDelay)
        {
            lastEmitPosition = SceneObject.WorldPosition;
            return;
        }

        if (!burstDone)
        {
            burstDone = true;
            for (var n = 0; n < Burst; n++)
            {
                Spawn(Vector2.Zero, 0f);
            }
        }

        // Only the part of this frame after the delay counts towards the rate.
        var active = Math.Min(dt, elapsed - StartDelay);
        if (!Loop)
        {
            var end = StartDelay + Duration;
            active = Math.Max(0f, Math.Min(elapsed, end) - Math.Max(before, StartDelay));
        }

        if (Rate > 0f)
        {
            rateCarry += Rate * active;
            while (rateCarry >= 1f)
            {
                rateCarry -= 1f;
                Spawn(Vector2.Zero, random!.Range(0f, active));
            }
        }

        var position = SceneObject.WorldPosition;
        if (RatePerDistance > 0f)
        {
            // Spread the trail along the path moved this frame, not in a clump at the new position.
            var moved = new Vector2(position.X - lastEmitPosition.X, position.Y - lastEmitPosition.Y);
            var count = moved.Length() * RatePerDistance;
            var n = (int)count;
            rateCarry += count - n;
            if (rateCarry >= 1f)
            {
                rateCarry -= 1f;
                n++;
            }

            for (var k = 0; k < n; k++)
            {
                var back = (k + random!.Range(0f, 1f)) / n;
                Spawn(-moved * back, 0f);
            }
        }

        lastEmitPosition = position;
        if (!Loop && elapsed >= StartDelay + Duration)
        {
            playing = false;
        }
    }

    /// <summary>One particle at the object (plus <paramref name="offset"/> in world units), already <paramref name="age"/> old.</summary>
    private void Spawn(Vector2 offset, float age)
    {
        if (alive >= particles.Length)
        {
            return;
        }

        var r = random!;
        var direction = (Angle + ((r.Range(0f, 1f) - 0.5f) * Spread)) * (MathF.PI / 180f);
        var dir = new Vector2(MathF.Cos(direction), MathF.Sin(direction));
        var speed = r.Range(SpeedMin, SpeedMax);
        var start = Vector2.Zero;
        if (Radius > 0f)
        {
            var a = r.Range(0f, MathF.PI * 2f);
            var d = RadiusEdge ? Radius : Radius * MathF.Sqrt(r.Range(0f, 1f));
            start = new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d);
        }

        var velocity = dir * speed;
        if (WorldSpace)
        {
            // Born at the object's place in canvas space, moving along the object's turned direction.
            var m = SceneObject.WorldMatrix;
            start = Vector2.Transform(start, m) + offset;
            velocity = Vector2.TransformNormal(velocity, m);
        }

        ref var p = ref particles[alive++];
        p.Position = start + (velocity * age);
        p.Velocity = velocity;
        p.Age = age;
        p.Life = Math.Max(0.01f, r.Range(LifetimeMin, LifetimeMax));
        p.Size = r.Range(SizeMin, SizeMax);
        p.Rotation = r.Range(RotationMin, RotationMax);
        p.Spin = r.Range(SpinMin, SpinMax);
        p.SpriteIndex = Sprites.Length <= 1 ? 0 : r.Range(0, Sprites.Length);
    }
}
