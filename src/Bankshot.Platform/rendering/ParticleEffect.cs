using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// A particle effect: a burst and/or a steady emission of coloured billboards. The game starts and stops it,
/// sets its start colour and reads its duration; the particles themselves are simulated only when the engine
/// draws (<see cref="Engine.Visuals"/>), with their own generator so that they never change a match.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public Color Color;
    }

    private readonly List<Particle> _particles = new();
    // Plain state (not a System.Random), so a saved world carries it; seeded per engine, in order of first use,
    // so the sparks of one match look the same whatever the process did before.
    private uint _rng;
    private float _time;
    private float _emitCarry;

    /// <summary>Seconds one play lasts (emission time); a looping effect repeats it.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnEnable { get; set; }
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour a particle fades to at the end of its life (alpha included).</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    public bool FadeToEndColor { get; set; } = true;
    public float StartSize { get; set; } = 0.3f;
    public float EndSizeFactor { get; set; } = 1f;
    public float StartSpeed { get; set; } = 2f;
    public float Lifetime { get; set; } = 0.8f;
    public int Burst { get; set; } = 10;
    public float RatePerSecond { get; set; }
    public float Gravity { get; set; }
    /// <summary>Half-angle of the emission cone around the node's up axis, in degrees (180 = every direction).</summary>
    public float Spread { get; set; } = 180f;
    public float Drag { get; set; } = 1f;
    /// <summary>Particles stay where they were emitted in the world when the node moves.</summary>
    public bool WorldSpace { get; set; } = true;
    public int MaxParticles { get; set; } = 200;
    /// <summary>Particles add their light to what is behind them (flames, sparks, muzzle flashes) instead of covering it (smoke, dust).</summary>
    public bool Additive { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsEmitting => IsPlaying && (Looping || _time < Duration);
    public int PlayCount { get; private set; }
    public IReadOnlyList<Particle> Particles => _particles;
    public int ParticleCount => _particles.Count;

    /// <summary>Starts the effect and, by default, every effect below it.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren && Node != null)
        {
            foreach (var p in Node.GetComponentsInChildren<ParticleEffect>(includeInactive: true))
                p.PlaySelf();
        }
        else PlaySelf();
    }

    private void PlaySelf()
    {
        IsPlaying = true;
        PlayCount++;
        _time = 0;
        _emitCarry = 0;
        if (Node != null && Engine.Visuals) Emit(Burst);
    }

    public void Stop(bool withChildren = true)
    {
        if (withChildren && Node != null)
        {
            foreach (var p in Node.GetComponentsInChildren<ParticleEffect>(includeInactive: true))
                p.IsPlaying = false;
        }
        else IsPlaying = false;
    }

    public void Clear() => _particles.Clear();

    protected internal override void WhenEnabled()
    {
        if (PlayOnEnable) PlaySelf();
    }

    protected internal override void EveryFrame()
    {
        float dt = Engine.Time.FrameDeltaTime;
        if (IsPlaying)
        {
            _time += dt;
            if (!Looping && _time >= Duration + Lifetime) IsPlaying = false;
            else if (Looping && _time >= Duration) _time -= Duration;
        }
        if (!Engine.Visuals) return;
        if (IsEmitting && RatePerSecond > 0)
        {
            _emitCarry += RatePerSecond * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles.RemoveAt(i); continue; }
            p.Velocity += new Vector3(0, -Gravity * dt, 0);
            p.Velocity *= MathF.Max(0, 1f - Drag * dt);
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
    }

    /// <summary>Particle size and colour at a moment of its life.</summary>
    public (float size, Color color) Look(in Particle p)
    {
        float t = p.Life > 0 ? p.Age / p.Life : 1f;
        float size = p.Size * (1f + (EndSizeFactor - 1f) * t);
        var color = FadeToEndColor ? Color.Lerp(p.Color, new Color(p.Color.R * EndColor.R, p.Color.G * EndColor.G, p.Color.B * EndColor.B, EndColor.A), t) : p.Color;
        return (size, color);
    }

    // xorshift32: quick, and good enough for where a spark flies.
    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void Emit(int count)
    {
        if (_rng == 0) _rng = Engine.NextParticleSeed();
        var origin = Node.Position;
        var up = Node.Up;
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var dir = RandomDirection(up);
            float speed = StartSpeed * (0.6f + 0.4f * Next01());
            _particles.Add(new Particle
            {
                Position = origin,
                Velocity = dir * speed,
                Life = Lifetime * (0.7f + 0.3f * Next01()),
                Size = StartSize * (0.7f + 0.6f * Next01()),
                Color = StartColor,
            });
        }
    }

    private Vector3 RandomDirection(Vector3 axis)
    {
        for (int tries = 0; tries < 16; tries++)
        {
            var v = new Vector3(Next01() * 2 - 1, Next01() * 2 - 1, Next01() * 2 - 1);
            float len = v.Length();
            if (len < 1e-3f || len > 1f) continue;
            v /= len;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(v, axis), -1f, 1f)) * Rotations.Rad2Deg;
            if (angle <= Spread) return v;
        }
        return axis;
    }
}
