using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Scene;

namespace Dropwise.Engine.Rendering;

public enum EmitterShape
{
    Point,
    /// <summary>Anywhere inside a circle of <see cref="ParticleSystem.ShapeRadius"/>, moving outward.</summary>
    Circle,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, moving up within ± the cone angle.</summary>
    Cone,
    /// <summary>Along a line of <see cref="ParticleSystem.ShapeRadius"/> × 2, moving up within ± the cone angle.</summary>
    Line,
}

public enum ParticleLook
{
    Circle,
    Square,
    /// <summary>A small rectangle that tumbles (confetti).</summary>
    Strip,
    /// <summary>The <see cref="ParticleSystem.Sprite"/>.</summary>
    Sprite,
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float Spin;
    public Rgba Colour;
    public bool Alive;
}

/// <summary>
/// A particle emitter simulated by the engine (headless, so tests see what plays). Particles live in
/// the units of the emitter's space and do not follow the emitter after they leave it.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles;
    private float _emitAccumulator;
    private float _playTime;
    private int _nextBurst;
    private SeededRandom _random;

    public ParticleSystem() : this(256) { }

    public ParticleSystem(int maxParticles)
    {
        _particles = new Particle[Math.Max(1, maxParticles)];
        _random = new SeededRandom(12345);
    }

    // ---- settings --------------------------------------------------------------------------

    /// <summary>Particle size at birth, before <see cref="StartSizeMultiplier"/>.</summary>
    public float StartSize { get; set; } = 10f;

    /// <summary>Birth size varies by ± this fraction.</summary>
    public float StartSizeSpread { get; set; } = 0.25f;

    public float StartSizeMultiplier { get; set; } = 1f;

    public float StartLifetime { get; set; } = 1f;

    public float LifetimeSpread { get; set; } = 0.2f;

    public float StartSpeed { get; set; } = 100f;

    public float SpeedSpread { get; set; } = 0.3f;

    /// <summary>Added to the velocity every second (negative y falls).</summary>
    public Vector2 Gravity { get; set; } = Vector2.Zero;

    /// <summary>Fraction of the speed lost per second (air drag).</summary>
    public float Drag { get; set; }

    public float SimulationSpeed { get; set; } = 1f;

    public float RateOverTime { get; set; }

    /// <summary>Particles released at once when play starts.</summary>
    public int Burst { get; set; }

    /// <summary>Further bursts at play times.</summary>
    public List<(float time, int count)> TimedBursts { get; } = [];

    /// <summary>How long one play emits; a looping system repeats its bursts every duration.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    public EmitterShape Shape { get; set; } = EmitterShape.Point;

    public float ShapeRadius { get; set; }

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Direction of the cone's axis in degrees (90 is up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Birth colours are picked among these; white when empty.</summary>
    public List<Rgba> Colours { get; } = [];

    /// <summary>Multiplies the birth colour over the particle's life (alpha fades).</summary>
    public Gradient? ColourOverLifetime { get; set; }

    /// <summary>Multiplies the size over the particle's life (0..1 of the life).</summary>
    public Curve? SizeOverLifetime { get; set; }

    public float MaxSpin { get; set; }

    public ParticleLook Look { get; set; } = ParticleLook.Circle;

    public Sprite? Sprite { get; set; }

    public Material? Material { get; set; }

    // ---- state ----------------------------------------------------------------------------

    public bool IsPlaying { get; private set; }

    public int PlayCount { get; private set; }

    public int AliveCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly Particle p in _particles.AsSpan())
                if (p.Alive) n++;
            return n;
        }
    }

    public ReadOnlySpan<Particle> Particles => _particles;

    public void SetSeed(int seed) => _random = new SeededRandom(seed);

    /// <summary>Starts emitting from the beginning of the play (particles alive keep living).</summary>
    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
        _playTime = 0f;
        _nextBurst = 0;
        _emitAccumulator = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; particles in the air live out their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear()
    {
        for (int i = 0; i < _particles.Length; i++) _particles[i].Alive = false;
    }

    /// <summary>Advances the particles by <paramref name="deltaTime"/> scaled seconds (times the simulation speed).</summary>
    public void Simulate(float deltaTime)
    {
        float dt = deltaTime * SimulationSpeed;
        if (dt <= 0f) return;
        if (IsPlaying)
        {
            float before = _playTime;
            _playTime += dt;
            for (; _nextBurst < TimedBursts.Count && TimedBursts[_nextBurst].time <= _playTime; _nextBurst++)
                if (TimedBursts[_nextBurst].time > before || before == 0f) Emit(TimedBursts[_nextBurst].count);
            if (RateOverTime > 0f)
            {
                _emitAccumulator += RateOverTime * dt;
                int n = (int)_emitAccumulator;
                _emitAccumulator -= n;
                Emit(n);
            }
            if (_playTime >= Duration)
            {
                if (Looping)
                {
                    _playTime -= Duration;
                    _nextBurst = 0;
                }
                else IsPlaying = false;
            }
        }
        float dragFactor = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        Span<Particle> span = _particles;
        for (int i = 0; i < span.Length; i++)
        {
            ref Particle p = ref span[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p.Alive = false;
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * dragFactor;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    /// <summary>Size and colour of a particle now, after the over-lifetime changes.</summary>
    public (float size, Rgba colour) Appearance(in Particle p)
    {
        float life = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
        float size = p.Size * (SizeOverLifetime?.Evaluate(life) ?? 1f);
        Rgba colour = p.Colour;
        if (ColourOverLifetime is not null)
        {
            Rgba m = ColourOverLifetime.Evaluate(life);
            colour = new Rgba(colour.r * m.r, colour.g * m.g, colour.b * m.b, colour.a * m.a);
        }
        return (size, colour);
    }

    private void Emit(int count)
    {
        if (count <= 0 || gameObject is null) return;
        Vector3 origin3 = gameObject.Position;
        var origin = new Vector2(origin3.X, origin3.Y);
        float scale = MathF.Abs(gameObject.LossyScale.X);
        if (scale <= 0f) scale = 1f;
        Span<Particle> span = _particles;
        int slot = 0;
        for (int n = 0; n < count; n++)
        {
            while (slot < span.Length && span[slot].Alive) slot++;
            if (slot >= span.Length) return; // full: further particles are dropped, like a capped emitter
            ref Particle p = ref span[slot];
            Vector2 offset = Vector2.Zero;
            float angle = Direction;
            switch (Shape)
            {
                case EmitterShape.Circle:
                {
                    float a = _random.Range(0f, 360f);
                    float r = ShapeRadius * MathF.Sqrt(_random.Range(0f, 1f));
                    offset = Polar(a, r);
                    angle = a;
                    break;
                }
                case EmitterShape.Cone:
                {
                    float a = _random.Range(0f, 360f);
                    float r = ShapeRadius * MathF.Sqrt(_random.Range(0f, 1f));
                    offset = Polar(a, r) * new Vector2(1f, 0.3f);
                    angle = Direction + _random.Range(-ConeAngle, ConeAngle);
                    break;
                }
                case EmitterShape.Line:
                    offset = Polar(Direction - 90f, _random.Range(-ShapeRadius, ShapeRadius));
                    angle = Direction + _random.Range(-ConeAngle, ConeAngle);
                    break;
            }
            float speed = StartSpeed * (1f + _random.Range(-SpeedSpread, SpeedSpread));
            p.Position = origin + offset * scale;
            p.Velocity = Polar(angle, speed) * scale;
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, StartLifetime * (1f + _random.Range(-LifetimeSpread, LifetimeSpread)));
            p.Size = StartSize * StartSizeMultiplier * (1f + _random.Range(-StartSizeSpread, StartSizeSpread)) * scale;
            p.Rotation = _random.Range(0f, 360f);
            p.Spin = MaxSpin == 0f ? 0f : _random.Range(-MaxSpin, MaxSpin);
            p.Colour = Colours.Count == 0 ? Rgba.white : Colours[_random.Range(0, Colours.Count)];
            p.Alive = true;
            slot++;
        }
    }

    private static Vector2 Polar(float degrees, float length)
    {
        float r = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(r), MathF.Sin(r)) * length;
    }

    internal override Component CloneForCopy()
    {
        var copy = (ParticleSystem)base.CloneForCopy();
        copy._particles = new Particle[_particles.Length];
        copy.IsPlaying = false;
        copy.PlayCount = 0;
        return copy;
    }
}
