using System.Numerics;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// A particle burst, simulated on engine time (so it stops while the game is paused). Its particles are made
/// once with the visual and reused; its randomness is its own small generator, never the gameplay's.
/// </summary>
public sealed class ParticleEmitter
{
    private readonly Visual _owner;
    private readonly Particle[] _particles;
    private readonly uint _seed;
    private uint _rng;
    private float _elapsed;
    private int _released;
    private bool _playing;

    internal ParticleEmitter(Visual owner, ParticleTemplate template, int seed)
    {
        _owner = owner;
        Template = template;
        _particles = new Particle[Math.Clamp(template.Count, 0, ParticleTemplate.MaxCount)];
        _seed = (uint)seed * 2654435761u | 1u;
    }

    public ParticleTemplate Template { get; }

    public ReadOnlySpan<Particle> Particles => _particles;

    /// <summary>Multiplies the particles' opacity, 0 to 1 (a burst toned down); read when they are drawn.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>The largest size a particle is drawn at, in world units (no limit by default).</summary>
    public float MaxSize { get; set; } = float.PositiveInfinity;

    /// <summary>The share of the burst's particles the next <see cref="Play"/> releases, 0 to 1 (fewer sparks).</summary>
    public float Share { get; set; } = 1f;

    private int _limit;

    public void Play()
    {
        // Every play of a burst is the same, so a replayed stage looks and lasts the same.
        _limit = Share >= 1 ? _particles.Length : (int)MathF.Ceiling(_particles.Length * Math.Clamp(float.IsFinite(Share) ? Share : 1, 0, 1));
        _rng = _seed;
        _playing = true;
        _elapsed = 0;
        _released = 0;
        for (var i = 0; i < _particles.Length; i++) _particles[i].Alive = false;
        Update(0);
    }

    public void Stop()
    {
        _playing = false;
        for (var i = 0; i < _particles.Length; i++) _particles[i].Alive = false;
    }

    /// <summary>True while particles remain to be released or any is still alive.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (_released < _limit) return true;
            foreach (ref readonly var p in _particles.AsSpan()) if (p.Alive) return true;
            return false;
        }
    }

    internal void Update(float dt)
    {
        if (!_playing) return;
        _elapsed += dt;
        var t = Template;
        var due = t.Duration <= 0 ? _limit : (int)Math.Min(_limit, Math.Ceiling(_limit * _elapsed / t.Duration));
        while (_released < due) Release(ref _particles[_released++]);
        for (var i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Lifetime) { p.Alive = false; continue; }
            p.Position += p.Velocity * dt;
            if (t.Drag > 0) p.Velocity *= MathF.Max(0, 1 - t.Drag * dt);
            p.Rotation += t.Spin * dt;
        }
    }

    private void Release(ref Particle p)
    {
        var t = Template;
        var angle = Next() * MathF.Tau;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        p.Alive = true;
        p.Age = 0;
        p.Lifetime = MathF.Max(0.01f, t.Lifetime + (Next() * 2 - 1) * t.LifetimeJitter);
        p.Position = _owner.Position + dir * (t.Radius * Next());
        p.Velocity = dir * (t.SpeedMin + (t.SpeedMax - t.SpeedMin) * Next());
        p.Rotation = Next() * 360f;
    }

    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    public struct Particle
    {
        public bool Alive;
        public float Age;
        public float Lifetime;
        public Vector2 Position;
        public Vector2 Velocity;
        public float Rotation;
        public readonly float Progress => Lifetime > 0 ? Age / Lifetime : 1;
    }
}
