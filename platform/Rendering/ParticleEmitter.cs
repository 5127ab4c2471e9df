using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Small glowing cubes thrown from the object's position into a cone around its local
/// <see cref="Direction"/>. <see cref="Play"/> throws out a burst of <see cref="Count"/> particles
/// at once and then keeps emitting <see cref="Rate"/> per second for <see cref="Duration"/>
/// seconds; each particle flies with gravity for <see cref="Lifetime"/> seconds of game time while
/// its colour runs from <see cref="Color"/> to <see cref="EndColor"/>. Particles live in world
/// space: moving the emitter does not drag the ones already out.
///
/// Emission and flight run in the frame callback while the component is enabled (headless too);
/// the window draws the live particles instanced, with <see cref="Material"/> and <see cref="Mesh"/>.
/// The particle buffer is sized when the emitter is switched on, from its settings, so playing
/// allocates nothing unless the settings asked for more than that.
/// </summary>
public sealed class ParticleEmitter : Component, IFrameUpdate
{
    /// <summary>Most particles alive at once per emitter; a burst beyond it is cut short.</summary>
    public const int Capacity = 512;

    private Particle[] particles = Array.Empty<Particle>();
    private int live;
    private Random? random;
    private float emitTimeLeft;
    private float emitCarry;
    private int seed = 1;

    /// <summary>Particles thrown out at once when <see cref="Play"/> is called.</summary>
    public int Count { get; set; } = 24;

    /// <summary>Particles per second emitted after the burst, for <see cref="Duration"/> seconds (0: the burst only).</summary>
    public float Rate { get; set; }

    /// <summary>Seconds of game time the emitter keeps emitting at <see cref="Rate"/> after <see cref="Play"/>.</summary>
    public float Duration { get; set; }

    /// <summary>
    /// Emits at <see cref="Rate"/> for as long as the emitter is switched on, from the moment it is,
    /// without a <see cref="Play"/> (drifting dust, say); <see cref="Play"/> still throws its burst.
    /// </summary>
    public bool Looping { get; set; }

    /// <summary>Particles start anywhere within this distance of the emitter (0: at its very position).</summary>
    public float Radius { get; set; }

    /// <summary>Seconds of game time a particle lives.</summary>
    public float Lifetime { get; set; } = 1.2f;

    /// <summary>Start speed, scene units per second.</summary>
    public float Speed { get; set; } = 2f;

    /// <summary>Fraction by which each particle's speed may differ from <see cref="Speed"/> (0..1).</summary>
    public float SpeedVariation { get; set; } = 0.5f;

    /// <summary>Local direction of the cone's axis.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle of the cone in degrees (180 throws in every direction).</summary>
    public float SpreadAngle { get; set; } = 45f;

    /// <summary>Edge length of a particle cube, scene units.</summary>
    public float Size { get; set; } = 0.06f;

    public Color Color { get; set; } = new(1f, 0.85f, 0.5f, 1f);
    public Color EndColor { get; set; } = new(1f, 0.4f, 0.1f, 0f);

    /// <summary>Acceleration along world Y, units per second squared (negative falls).</summary>
    public float Gravity { get; set; } = -3f;

    /// <summary>Drawn with this material ("glow" by default); its "_FireRange" sets the glow.</summary>
    public Material? Material { get; set; }

    /// <summary>Mesh of one particle: a unit cube scaled to <see cref="Size"/> when unset.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Seed of the emitter's own random source, so bursts repeat from run to run.</summary>
    public int Seed
    {
        get => seed;
        set
        {
            seed = value;
            random = null;
        }
    }

    /// <summary>True from <see cref="Play"/> while the emitter is still emitting or any of its particles is alive.</summary>
    public bool IsPlaying => live > 0 || IsEmitting;

    /// <summary>True while the emitter is still emitting at <see cref="Rate"/>.</summary>
    public bool IsEmitting => emitTimeLeft > 0f || (Looping && Rate > 0f);

    public int LiveCount => live;

    internal ReadOnlySpan<Particle> LiveParticles => particles.AsSpan(0, live);

    /// <summary>
    /// Throws out the burst and (re)starts emitting for <see cref="Duration"/> seconds; particles
    /// still alive from earlier keep flying.
    /// </summary>
    public void Play()
    {
        emitTimeLeft = Rate > 0f && Duration > 0f ? Duration : 0f;
        emitCarry = 0f;
        Emit(Count);
    }

    /// <summary>Stops emitting and removes every particle at once.</summary>
    public void Stop()
    {
        live = 0;
        emitTimeLeft = 0f;
    }

    /// <summary>The most particles alive at once that the settings can ask for.</summary>
    public int PeakCount
    {
        get
        {
            float life = MathF.Max(Lifetime, 1e-3f);
            float stream = Rate > 0f && (Duration > 0f || Looping) ? Rate * (Looping ? life : MathF.Min(life, Duration)) : 0f;
            return (int)Math.Min(Capacity, Math.Max(0, Count) + MathF.Ceiling(stream) + 1);
        }
    }

    private void Emit(int count)
    {
        int n = Math.Clamp(count, 0, Capacity - live);
        if (n == 0) return;
        random ??= new Random(Seed);
        if (particles.Length < live + n) Array.Resize(ref particles, Math.Min(Capacity, Math.Max(live + n, particles.Length * 2)));
        Transform.GetWorldPose(out var origin, out var rotation);
        var local = Direction.Normalized();
        var axis = Vector3.Transform(local == Vector3.Zero ? Vector3.UnitY : local, rotation);
        float life = MathF.Max(Lifetime, 1e-3f);
        float radius = MathF.Max(Radius, 0f);
        for (int i = 0; i < n; i++)
        {
            var dir = RandomInCone(axis, Math.Clamp(SpreadAngle, 0f, 180f) * MathUtil.Deg2Rad);
            float speed = Speed * (1f + SpeedVariation * (2f * (float)random.NextDouble() - 1f));
            var at = origin;
            if (radius > 0f)
            {
                // Uniform in the ball: a direction, and a distance whose cube is uniform.
                float r = radius * MathF.Cbrt((float)random.NextDouble());
                at += RandomInCone(Vector3.UnitY, MathF.PI) * r;
            }
            particles[live++] = new Particle(at, dir * speed, life);
        }
    }

    public void Update()
    {
        float dt = Clock.DeltaTime;
        if (emitTimeLeft > 0f || (Looping && Rate > 0f))
        {
            float span = Looping ? dt : MathF.Min(dt, emitTimeLeft);
            emitTimeLeft = MathF.Max(emitTimeLeft - span, 0f);
            emitCarry += Rate * span;
            int whole = (int)emitCarry;
            emitCarry -= whole;
            Emit(whole);
        }
        var g = new Vector3(0f, Gravity * dt, 0f);
        for (int i = live - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--live];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
        }
    }

    /// <summary>Colour of a particle at its age.</summary>
    internal Color ColorAt(in Particle p) => Color.Lerp(Color, EndColor, p.Age / p.Lifetime);

    private Vector3 RandomInCone(Vector3 axis, float halfAngle)
    {
        // Uniform over the spherical cap: cos θ uniform in [cos halfAngle, 1].
        float cosMin = MathF.Cos(halfAngle);
        float cosT = 1f - (float)random!.NextDouble() * (1f - cosMin);
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = (float)random.NextDouble() * MathF.Tau;
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cosT + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sinT;
    }

    protected internal override void OnEnabled()
    {
        random ??= new Random(Seed);
        int peak = PeakCount;
        if (particles.Length < peak) Array.Resize(ref particles, peak);
        Scene.Registry<ParticleEmitter>().Add(this);
    }

    protected internal override void OnDisabled() => Scene.Registry<ParticleEmitter>().Remove(this);

    internal struct Particle(Vector3 position, Vector3 velocity, float lifetime)
    {
        public Vector3 Position = position;
        public Vector3 Velocity = velocity;
        public float Age;
        public float Lifetime = lifetime;
    }
}
