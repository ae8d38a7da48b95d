using System.Numerics;

namespace Engine;

/// <summary>
/// Small sprites born over time, moving and fading, for stars, sparkles, glow and bubbles.
/// It is a renderer, so it sorts with sprites by sorting layer and order. Simulated in the
/// animation phase of the frame; the particles live in arrays sized by <see cref="MaxParticles"/>,
/// so a steady frame allocates nothing. Randomness comes from <see cref="Seed"/> (0 takes a seed
/// from the shared random source), so a seeded emitter is exactly repeatable.
/// Ranges are [min, max] pairs; angles are degrees, 0 pointing along +x and 90 up.
/// </summary>
public sealed class ParticleEmitter : Renderer, IAnimated
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, Spin, Phase;
        public Color Color;
    }

    Particle[] particles = System.Array.Empty<Particle>();
    int count;
    Random random = new(1);
    int seed;
    bool seeded;
    bool playing, emitting, paused, firstStep, restartOnActivate, everActive;
    double cycleTime, emitDebt;
    Vector2 boundsMin, boundsMax;
    float maxSize;
    GradientKey[] colorOverLife = System.Array.Empty<GradientKey>();
    CurveKey[] sizeOverLife = System.Array.Empty<CurveKey>();
    static Sprite? softDot;

    int IAnimated.SystemIndex { get; set; } = -1;
    Behaviour IAnimated.Owner => this;

    // ---- settings ----

    [Serialized] public bool PlayOnAwake { get; set; } = true;
    [Serialized] public bool Loop { get; set; } = true;
    /// <summary>Seconds of one emission cycle; bursts repeat each cycle while looping.</summary>
    [Serialized] public float Duration { get; set; } = 5f;
    /// <summary>Start as if one whole cycle had already run (looping emitters only).</summary>
    [Serialized] public bool Prewarm { get; set; }
    [Serialized] public float RateOverTime { get; set; } = 10f;
    [Serialized] public ParticleBurst[] Bursts { get; set; } = System.Array.Empty<ParticleBurst>();

    [Serialized]
    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            value = Math.Max(0, value);
            if (value == particles.Length) return;
            System.Array.Resize(ref particles, value);
            count = Math.Min(count, value);
        }
    }

    [Serialized] public Vector2 StartLifetime { get; set; } = new(1f, 2f);
    [Serialized] public Vector2 StartSize { get; set; } = new(0.2f, 0.3f);
    [Serialized] public Vector2 StartSpeed { get; set; } = new(0.5f, 1f);
    [Serialized] public Vector2 StartRotation { get; set; }
    /// <summary>Turn of each particle in degrees per second.</summary>
    [Serialized] public Vector2 AngularVelocity { get; set; }
    /// <summary>Each particle starts with a colour picked between these two.</summary>
    [Serialized] public Color StartColorA { get; set; } = Color.White;
    [Serialized] public Color StartColorB { get; set; } = Color.White;

    [Serialized] public EmitterShape Shape { get; set; }
    [Serialized] public float Radius { get; set; } = 1f;
    [Serialized] public Vector2 BoxSize { get; set; } = Vector2.One;
    /// <summary>The direction particles start moving in, degrees.</summary>
    [Serialized] public float Direction { get; set; } = 90f;
    /// <summary>Width in degrees of the cone around <see cref="Direction"/> (360: every way).</summary>
    [Serialized] public float Spread { get; set; } = 360f;
    /// <summary>Acceleration in units per second squared (in the emitter's axes for local simulation).</summary>
    [Serialized] public Vector2 Gravity { get; set; }
    /// <summary>Loss of speed: each second the velocity is divided by about (1 + drag).</summary>
    [Serialized] public float Drag { get; set; }

    /// <summary>Multiplies the start colour over each particle's life; sorted by time.</summary>
    [Serialized]
    public GradientKey[] ColorOverLife
    {
        get => colorOverLife;
        set => colorOverLife = (value ?? System.Array.Empty<GradientKey>()).OrderBy(k => k.Time).ToArray();
    }

    /// <summary>Multiplies the start size over each particle's life; sorted by time.</summary>
    [Serialized]
    public CurveKey[] SizeOverLife
    {
        get => sizeOverLife;
        set => sizeOverLife = (value ?? System.Array.Empty<CurveKey>()).OrderBy(k => k.Time).ToArray();
    }

    /// <summary>How deep each particle's alpha dips while twinkling (0 off, 1 down to nothing).</summary>
    [Serialized] public float TwinkleAmount { get; set; }
    /// <summary>Twinkles per second; each particle has its own phase.</summary>
    [Serialized] public float TwinkleRate { get; set; } = 1f;

    [Serialized] public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    [Serialized] public float PlaybackSpeed { get; set; } = 1f;
    [Serialized] public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>The picture of each particle; without one, a soft round dot one unit across.</summary>
    [Serialized] public Sprite? Sprite { get; set; }

    [Serialized]
    public int Seed
    {
        get => seed;
        set { seed = value; seeded = false; }
    }

    // ---- state ----

    /// <summary>Between <see cref="Play"/> and <see cref="Stop"/>, and for a one-shot cycle until its last particle has died.</summary>
    public bool IsPlaying => playing;
    public bool IsEmitting => playing && emitting && !paused;
    public bool IsPaused => paused;
    /// <summary>Whether any particle is alive (after <see cref="Stop"/> they die out one by one).</summary>
    public bool HasParticles => count > 0;
    public int ParticleCount => count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => (float)cycleTime;

    public ParticleView GetParticle(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        ref var p = ref particles[index];
        return new ParticleView(WorldOf(p.Position), p.Age, p.Lifetime, SizeOf(ref p), ColorOf(ref p));
    }

    // ---- control ----

    /// <summary>Starts emitting from the start of a cycle (or resumes after <see cref="Pause"/>). Live particles stay.</summary>
    public void Play()
    {
        EnsureSeeded();
        if (paused) { paused = false; if (playing) return; }
        if (playing && emitting) return;
        playing = emitting = true;
        firstStep = true;
        cycleTime = 0;
        emitDebt = 0;
        if (Prewarm && Loop && Duration > 0)
        {
            // One whole cycle in coarse steps, so the sky is full on the first frame.
            const float step = 1f / 30f;
            for (float t = 0; t < Duration; t += step) Simulate(step);
        }
    }

    /// <summary>Stops emitting; particles alive go on until they die, unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = emitting = paused = false;
        if (clear) Clear();
    }

    /// <summary>Removes every particle at once; emission goes on if playing.</summary>
    public void Clear()
    {
        count = 0;
        boundsMin = boundsMax = Vector2.Zero;
        maxSize = 0;
    }

    /// <summary>Freezes the simulation (particles stay where they are) until <see cref="Play"/>.</summary>
    public void Pause() { if (playing || count > 0) paused = true; }

    /// <summary>Emits a number of particles now, playing or not (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int n)
    {
        EnsureSeeded();
        for (int i = 0; i < n && count < particles.Length; i++) Spawn();
        UpdateBounds();
    }

    void EnsureSeeded()
    {
        if (seeded) return;
        random = new Random(seed != 0 ? seed : Rng.Range(1, int.MaxValue));
        seeded = true;
    }

    // ---- life ----

    internal protected override void OnAttached()
    {
        if (particles.Length == 0) MaxParticles = 100;
    }

    internal protected override void OnActiveAndEnabledChanged(bool value)
    {
        base.OnActiveAndEnabledChanged(value);
        var rt = Runtime.Current;
        if (value)
        {
            rt.GetSystem<ParticleSimulation>().Add(this);
            bool restart = !everActive || restartOnActivate;
            everActive = true;
            restartOnActivate = false;
            if (restart && PlayOnAwake) { Clear(); playing = false; Play(); }
            return;
        }
        if (rt.TryGetSystem<ParticleSimulation>(out var sys)) sys.Remove(this);
        // A whole object going dark starts over when it comes back; a switched-off component just pauses.
        if (!SceneObject.ActiveInHierarchy) restartOnActivate = true;
    }

    void IAnimated.Step(Clock clock)
    {
        if (paused) return;
        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        Simulate(dt * PlaybackSpeed);
    }

    /// <summary>Advances the simulation by a time in seconds now (already scaled by any playback speed).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || destroyed) return;
        EnsureSeeded();
        // Age and move what is there, then add the newborn at age 0.
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += Gravity * dt;
            if (Drag > 0) p.Velocity /= 1f + Drag * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
        if (playing && emitting) Emit(dt);
        if (playing && !emitting && !Loop && count == 0) playing = false;
        UpdateBounds();
    }

    void Emit(float dt)
    {
        bool includeStart = firstStep;
        firstStep = false;
        emitDebt += RateOverTime * dt;
        // The small slack keeps 60 steps of 1/60 s at 10 per second at exactly 10.
        int n = (int)Math.Floor(emitDebt + 1e-6);
        if (n > 0) { emitDebt -= n; SpawnMany(n); }
        double duration = Math.Max(Duration, 1e-4f);
        double from = cycleTime, to = cycleTime + dt;
        while (true)
        {
            EmitBursts(from, Math.Min(to, duration), includeStart);
            if (to < duration) { cycleTime = to; return; }
            if (!Loop)
            {
                cycleTime = duration;
                emitting = false;
                return;
            }
            // The next cycle begins within this step; its bursts at time 0 count too.
            from = 0;
            to -= duration;
            includeStart = true;
        }
    }

    void EmitBursts(double from, double to, bool includeStart)
    {
        var bursts = Bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            for (int c = 0; c < Math.Max(1, burst.Cycles); c++)
            {
                double at = burst.Time + c * burst.Interval;
                if ((at > from || (includeStart && at == from)) && at <= to) SpawnMany(burst.Count);
            }
        }
    }

    void SpawnMany(int n)
    {
        for (int i = 0; i < n && count < particles.Length; i++) Spawn();
    }

    float Range(Vector2 r) => r.X + (r.Y - r.X) * random.NextSingle();

    void Spawn()
    {
        Vector2 offset = Shape switch
        {
            EmitterShape.Circle => Disc(),
            EmitterShape.Box => new Vector2((random.NextSingle() - 0.5f) * BoxSize.X, (random.NextSingle() - 0.5f) * BoxSize.Y),
            _ => Vector2.Zero,
        };
        float angle = (Direction + (random.NextSingle() - 0.5f) * Spread) * Mathx.Deg2Rad;
        var velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Range(StartSpeed);
        var p = new Particle
        {
            Lifetime = MathF.Max(Range(StartLifetime), 1e-4f),
            Size = Range(StartSize),
            Rotation = Range(StartRotation),
            Spin = Range(AngularVelocity),
            Phase = random.NextSingle(),
            Color = Color.LerpUnclamped(StartColorA, StartColorB, random.NextSingle()),
        };
        if (SimulationSpace == SimulationSpace.World)
        {
            var m = Transform.LocalToWorld;
            p.Position = Vector2.Transform(offset, m);
            p.Velocity = Vector2.TransformNormal(velocity, m);
        }
        else
        {
            p.Position = offset;
            p.Velocity = velocity;
        }
        particles[count++] = p;
    }

    Vector2 Disc()
    {
        float a = random.NextSingle() * MathF.Tau;
        float r = Radius * MathF.Sqrt(random.NextSingle());
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    // ---- looks ----

    float SizeOf(ref Particle p) => p.Size * LifeCurves.Evaluate(sizeOverLife, p.Age / p.Lifetime);

    Color ColorOf(ref Particle p)
    {
        var c = p.Color * LifeCurves.Evaluate(colorOverLife, p.Age / p.Lifetime);
        if (TwinkleAmount > 0)
        {
            float wave = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (TwinkleRate * p.Age + p.Phase));
            c = c with { A = c.A * (1f - Math.Clamp(TwinkleAmount, 0f, 1f) * wave) };
        }
        return c;
    }

    Vector2 WorldOf(Vector2 position) =>
        SimulationSpace == SimulationSpace.World ? position : Vector2.Transform(position, Transform.LocalToWorld);

    void UpdateBounds()
    {
        if (count == 0) { boundsMin = boundsMax = Vector2.Zero; maxSize = 0; return; }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float size = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            min = Vector2.Min(min, p.Position);
            max = Vector2.Max(max, p.Position);
            size = MathF.Max(size, p.Size);
        }
        float grow = 1f;
        foreach (var k in sizeOverLife) grow = MathF.Max(grow, k.Value);
        boundsMin = min;
        boundsMax = max;
        maxSize = size * grow;
    }

    public override Rect Bounds
    {
        get
        {
            Vector2 min = boundsMin, max = boundsMax;
            float half = maxSize * 0.5f;
            if (SimulationSpace == SimulationSpace.Local)
            {
                if (count == 0) { var o = Transform.Position; return new Rect(o.X, o.Y, 0, 0); }
                var m = Transform.LocalToWorld;
                Vector2 a = Vector2.Transform(new Vector2(min.X - half, min.Y - half), m), b = Vector2.Transform(new Vector2(max.X + half, min.Y - half), m);
                Vector2 c = Vector2.Transform(new Vector2(max.X + half, max.Y + half), m), d = Vector2.Transform(new Vector2(min.X - half, max.Y + half), m);
                var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
                var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
                return Rect.MinMax(lo.X, lo.Y, hi.X, hi.Y);
            }
            if (count == 0) { var o = Transform.Position; return new Rect(o.X, o.Y, 0, 0); }
            return Rect.MinMax(min.X - half, min.Y - half, max.X + half, max.Y + half);
        }
    }

    public override void Draw(IRenderContext context)
    {
        if (count == 0) return;
        var sprite = Sprite ?? SoftDot;
        bool local = SimulationSpace == SimulationSpace.Local;
        var m = Transform.LocalToWorld;
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var color = ColorOf(ref p);
            if (color.A <= 0) continue;
            float half = SizeOf(ref p) * 0.5f;
            if (half <= 0) continue;
            float r = p.Rotation * Mathx.Deg2Rad;
            float cos = MathF.Cos(r) * half, sin = MathF.Sin(r) * half;
            var right = new Vector2(cos, sin);
            var up = new Vector2(-sin, cos);
            corners[0] = p.Position - right - up;
            corners[1] = p.Position + right - up;
            corners[2] = p.Position + right + up;
            corners[3] = p.Position - right + up;
            if (local)
                for (int k = 0; k < 4; k++) corners[k] = Vector2.Transform(corners[k], m);
            context.DrawSprite(sprite, corners, Vector2.Zero, Vector2.One, color);
        }
    }

    /// <summary>A white dot that fades from its centre to its rim, one unit across, shared by every emitter without a sprite.</summary>
    public static Sprite SoftDot => softDot ??= MakeSoftDot();

    static Sprite MakeSoftDot()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = 1f - d;
                a = a * a * (3f - 2f * a);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
        return Sprite.FromPixels(n, n, px, n, "soft-dot");
    }
}

/// <summary>Steps every live particle emitter once a frame, in the animation phase.</summary>
public sealed class ParticleSimulation : SteppedSystem
{
}
