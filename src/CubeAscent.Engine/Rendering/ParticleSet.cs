using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// A simple particle effect: particles born around the object at a steady rate or in bursts, moving
/// outwards, falling, swirling round a centre or drawn towards a target, fading from one colour to
/// another. It is stepped by <see cref="RenderWorld.Advance"/> in game time, apart from drawing.
/// </summary>
public sealed class ParticleSet : Renderer
{
    Particle[] _particles = new Particle[64];
    Random? _random;
    float _emitDebt;

    public int Count { get; private set; }
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, Count);

    /// <summary>Born per second while emitting.</summary>
    public float Rate { get; set; } = 10f;
    public bool Emitting { get; set; } = true;
    public float Lifetime { get; set; } = 2f;
    /// <summary>Speed away from the birth point's centre (or in a random direction at the centre).</summary>
    public float StartSpeed { get; set; } = 0.5f;
    public float StartSize { get; set; } = 0.1f;
    public float EndSize { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public EmitterShape Shape { get; set; } = EmitterShape.Sphere;
    public Vector3 ShapeSize { get; set; } = Vector3.One;
    /// <summary>Upward acceleration is negative: -9.81 lets particles fall.</summary>
    public float Gravity { get; set; }
    /// <summary>Turns per second round the centre, about the z axis (a black hole's swirl).</summary>
    public float Swirl { get; set; }
    /// <summary>Speed towards the centre (the target when there is one, else the object).</summary>
    public float Pull { get; set; }
    /// <summary>Particles are drawn towards this object when set.</summary>
    public Transform? Target { get; set; }
    public int MaxParticles { get; set; } = 500;

    /// <summary>Makes the random births repeatable.</summary>
    public void Seed(int seed) => _random = new Random(seed);

    public void Play() => Emitting = true;

    /// <summary>Stops new births; live particles finish their lives.</summary>
    public void Stop() => Emitting = false;

    public void Clear()
    {
        Count = 0;
        _emitDebt = 0;
    }

    public void Burst(int count)
    {
        EnsureRandom();
        for (var i = 0; i < count; i++) Emit();
    }

    Vector3 Centre => Target is { } t && t.GameObject.Exists() ? t.Position : Transform.Position;

    /// <summary>Ages, moves and retires the particles, then adds this step's births.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        EnsureRandom();
        var centre = Centre;
        var turn = Swirl * MathF.Tau * dt;
        var (sin, cos) = MathF.SinCos(turn);
        var gravity = new Vector3(0, Gravity * dt, 0);
        var write = 0;
        for (var i = 0; i < Count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            if (turn != 0 || Pull != 0)
            {
                var rel = p.Position - centre;
                if (turn != 0) rel = new Vector3(rel.X * cos - rel.Y * sin, rel.X * sin + rel.Y * cos, rel.Z);
                var dist = rel.Length();
                if (Pull != 0 && dist > 1e-4f)
                {
                    var step = MathF.Min(Pull * dt, dist);
                    rel -= rel / dist * step;
                }
                p.Position = centre + rel;
            }
            p.Size = StartSize + (EndSize - StartSize) * p.Progress;
            _particles[write++] = p;
        }
        Count = write;
        if (!Emitting || Rate <= 0) return;
        // room, once, for all a steady stream keeps alive (a life runs to 1.25 times the lifetime), so the
        // array does not grow at some random moment of a long run
        var steady = Math.Min(MaxParticles, (int)MathF.Ceiling(Rate * Lifetime * 1.25f) + 1);
        if (_particles.Length < steady) Array.Resize(ref _particles, steady);
        _emitDebt += Rate * dt;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Emit();
        }
    }

    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    void Emit()
    {
        if (Count >= MaxParticles) return;
        if (Count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        var offset = Shape switch
        {
            EmitterShape.Box => new Vector3(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f) * ShapeSize,
            EmitterShape.Ring => Ring(ShapeSize.X),
            _ => InSphere() * ShapeSize.X,
        };
        var dir = offset.LengthSquared() > 1e-8f ? Vector3.Normalize(offset) : InSphereDirection();
        _particles[Count++] = new Particle
        {
            Position = Transform.Position + offset,
            Velocity = dir * StartSpeed,
            Lifetime = Lifetime * (0.75f + 0.5f * Next()),
            Size = StartSize,
        };
    }

    float Next() => (float)_random!.NextDouble();

    // an unseeded set draws from a stream of its own, taken from the runtime's source at its first step or burst, so a run repeats
    void EnsureRandom() => _random ??= new Random(Runtime.Random.Next());

    Vector3 Ring(float radius)
    {
        var (s, c) = MathF.SinCos(Next() * MathF.Tau);
        return new Vector3(c * radius, s * radius, 0);
    }

    Vector3 InSphere()
    {
        while (true)
        {
            var v = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    Vector3 InSphereDirection()
    {
        var v = InSphere();
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitY;
    }
}
