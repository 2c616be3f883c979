using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;

namespace Engine.Rendering;

public enum StopMode { StopEmitting, StopEmittingAndClear }

public enum ParticleShape { Point, Sphere, Cone }

public enum ParticleBlend { Alpha, Additive }

/// <summary>How a particle system emits and moves its particles.</summary>
public sealed class ParticleSettings
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    public float Lifetime { get; set; } = 1f;
    public float Speed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int Burst { get; set; }
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    /// <summary>Radius of the sphere, or of the cone's base.</summary>
    public float Radius { get; set; } = 0.1f;
    /// <summary>Half-angle of the cone in degrees (around the node's up axis).</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Metres per second squared, downward.</summary>
    public float Gravity { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public Texture? Texture { get; set; }
    public ParticleBlend Blend { get; set; } = ParticleBlend.Additive;

    public ParticleSettings Clone() => (ParticleSettings)MemberwiseClone();
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
}

/// <summary>
/// Billboard particles simulated on the CPU in world space with scaled time and the engine's presentation random.
/// Presentation only: nothing in a match result reads them. A stopped system emits no more; its live particles
/// finish their life unless cleared.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = [];
    private int _count;
    private float _cycleTime;
    private float _emitDebt;
    private bool _emitting;
    private bool _burstDone;
    private bool _registered;
    private List<ParticleSystem> _below = [];

    public ParticleSettings Settings { get; set; } = new();

    /// <summary>Restarts the effect on every enable.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Emitting (playing and not stopped).</summary>
    public bool IsPlaying => _emitting;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public bool IsAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0) return true;
        if (!withChildren) return false;
        foreach (var ps in Below())
            if (ps._emitting || ps._count > 0) return true;
        return false;
    }

    protected override void OnEnable()
    {
        Register();
        if (PlayOnEnable) Play(false);
    }

    protected override void OnDisable() => _emitting = false;

    // A copy starts empty and is stepped on its own.
    protected override void OnCloned(Component original)
    {
        _particles = [];
        _count = 0;
        _below = [];
        _registered = false;
        _emitting = false;
        Settings = ((ParticleSystem)original).Settings.Clone();
    }

    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) foreach (var ps in Below()) ps.PlaySelf();
    }

    public void Stop(bool withChildren = true, StopMode mode = StopMode.StopEmitting)
    {
        StopSelf(mode);
        if (withChildren) foreach (var ps in Below()) ps.StopSelf(mode);
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) foreach (var ps in Below()) ps._count = 0;
    }

    /// <summary>Emits now, in the call (the pool grows up to <see cref="ParticleSettings.MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        Register();
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Advances the system by that many seconds at once (tests and warm starts).</summary>
    public void Simulate(float seconds)
    {
        if (seconds > 0f) Step(seconds);
    }

    private void PlaySelf()
    {
        Register();
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _burstDone = false;
        EnsureCapacity();
    }

    private void StopSelf(StopMode mode)
    {
        _emitting = false;
        if (mode == StopMode.StopEmittingAndClear) _count = 0;
    }

    // The pool is sized once to what the settings can keep alive, so a step never allocates.
    private void EnsureCapacity()
    {
        var s = Settings;
        int need = Math.Clamp((int)MathF.Ceiling(s.Rate * Math.Max(s.Lifetime, 0f)) + s.Burst * Math.Max(1, (int)MathF.Ceiling(s.Lifetime / Math.Max(s.Duration, 0.001f)) + 1) + 1, 1, Math.Max(1, s.MaxParticles));
        if (_particles.Length < need) Array.Resize(ref _particles, need);
    }

    private List<ParticleSystem> Below()
    {
        _below.Clear();
        if (IsDestroyed) return _below;
        Node.GetComponentsInChildren(_below, includeInactive: true);
        _below.Remove(this);
        return _below;
    }

    private void Register()
    {
        if (_registered || IsDestroyed) return;
        _registered = true;
        ParticleSim.Of(EngineContext.Current).Add(this);
    }

    internal void Step(float dt)
    {
        var s = Settings;
        // Age and move the live ones; the dead are swapped out.
        var g = new Vector3(0f, -s.Gravity * dt, 0f);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!_emitting) return;
        if (!_burstDone)
        {
            _burstDone = true;
            for (int i = 0; i < s.Burst; i++) Spawn();
        }
        _emitDebt += s.Rate * dt;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Spawn();
        }
        _cycleTime += dt;
        if (_cycleTime >= s.Duration)
        {
            if (s.Looping)
            {
                _cycleTime -= s.Duration;
                _burstDone = false;
            }
            else _emitting = false;
        }
    }

    private void Spawn()
    {
        var s = Settings;
        if (_count >= _particles.Length)
        {
            if (_particles.Length >= s.MaxParticles) return;
            Array.Resize(ref _particles, Math.Min(s.MaxParticles, Math.Max(4, _particles.Length * 2)));
        }
        var origin = Node.Position;
        Vector3 dir;
        Vector3 offset = Vector3.Zero;
        switch (s.Shape)
        {
            case ParticleShape.Cone:
                float a = EngineRandom.Range(0f, s.ConeAngle) * EMath.Deg2Rad, turn = EngineRandom.Range(0f, MathF.Tau);
                var local = new Vector3(MathF.Sin(a) * MathF.Cos(turn), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(turn));
                dir = Vector3.Transform(local, Node.Rotation);
                offset = new Vector3(dir.X, 0f, dir.Z) * s.Radius;
                break;
            case ParticleShape.Sphere:
                var v = EngineRandom.InsideUnitSphere;
                dir = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitY;
                offset = v * s.Radius;
                break;
            default:
                dir = Node.Up;
                break;
        }
        _particles[_count++] = new Particle { Position = origin + offset, Velocity = dir * s.Speed, Age = 0f, Lifetime = Math.Max(s.Lifetime, 1e-4f) };
    }

    /// <summary>Size and colour of a particle by its share of life.</summary>
    public float SizeAt(in Particle p) => Settings.StartSize + (Settings.EndSize - Settings.StartSize) * (p.Age / p.Lifetime);

    public Color ColorAt(in Particle p) => Color.Lerp(Settings.StartColor, Settings.EndColor, p.Age / p.Lifetime);

    protected override void OnDestroy()
    {
        _count = 0;
        _emitting = false;
    }
}

/// <summary>Steps every particle system once a frame, in the animation phase, with scaled time.</summary>
internal sealed class ParticleSim
{
    private readonly EngineContext _ctx;
    private readonly List<ParticleSystem> _systems = [];

    private ParticleSim(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.Loop.AddHook(FramePhase.TweensAndAnimation, Step);
    }

    public static ParticleSim Of(EngineContext ctx) => ctx.Service(c => new ParticleSim(c));

    public void Add(ParticleSystem ps) => _systems.Add(ps);

    private void Step()
    {
        float dt = _ctx.TimeState.DeltaTime;
        for (int i = 0; i < _systems.Count;)
        {
            var ps = _systems[i];
            if (ps.IsDestroyed)
            {
                _systems[i] = _systems[^1];
                _systems.RemoveAt(_systems.Count - 1);
                continue;
            }
            i++;
            if (!ps.Node.ActiveInHierarchy || dt <= 0f) continue;
            try { ps.Step(dt); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
