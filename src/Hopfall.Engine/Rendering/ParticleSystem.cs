using System.Numerics;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine;

public enum ParticleShape
{
    /// <summary>From the object's position in every direction.</summary>
    Point,
    /// <summary>From anywhere inside a circle of <see cref="ParticleSystem.shapeRadius"/>, moving outward.</summary>
    Circle,
    /// <summary>Along the object's up direction, spread by <see cref="ParticleSystem.coneAngle"/> either side, from a base of <see cref="ParticleSystem.shapeRadius"/>.</summary>
    Cone,
}

/// <summary>One live particle, as <see cref="ParticleSystem.GetParticles"/> reports it (world space).</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public float age;
    public float startLifetime;
    public float startSize;
    public float remainingLifetime => startLifetime - age;
}

/// <summary>
/// A small world-space effect: a burst at the start of each cycle plus a steady rate during it,
/// particles that move, fall under a share of gravity, fade and shrink over their lifetime.
/// With <see cref="useAutoRandomSeed"/> off, every play draws the same particles.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    const float Gravity = -9.81f;

    public bool playOnAwake = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 1f;
    public bool looping;
    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int burstCount;
    /// <summary>Particles per second during a cycle.</summary>
    public float emissionRate;
    public float startLifetime = 1f;
    public float startSpeedMin = 1f, startSpeedMax = 1f;
    /// <summary>World units across.</summary>
    public float startSizeMin = 0.1f, startSizeMax = 0.1f;
    public Color startColor = Color.white;
    /// <summary>Multiplies the start colour, blended from start to end over each particle's life.</summary>
    public Color colorOverLifetimeStart = Color.white, colorOverLifetimeEnd = Color.white;
    /// <summary>Multiplies the start size, blended over each particle's life.</summary>
    public float sizeOverLifetimeStart = 1f, sizeOverLifetimeEnd = 1f;
    public float gravityModifier;
    public ParticleShape shape = ParticleShape.Point;
    public float shapeRadius;
    /// <summary>Degrees either side of the up direction (cone shape).</summary>
    public float coneAngle = 25f;
    /// <summary>Drawn per particle; a plain square when none.</summary>
    public Sprite? sprite;
    public bool useUnscaledTime;
    public int maxParticles = 500;
    public bool useAutoRandomSeed = true;
    int _randomSeed;

    [NonCloned] Particle[]? particles;
    [NonCloned] int count;
    [NonCloned] bool playing, emitting, paused, burstPending;
    [NonCloned] float cycleTime, emitAccumulator;
    [NonCloned] Random? rng;
    [NonCloned] internal int moduleSlot;

    /// <summary>Setting a seed turns <see cref="useAutoRandomSeed"/> off.</summary>
    public int randomSeed
    {
        get => _randomSeed;
        set { _randomSeed = value; useAutoRandomSeed = false; }
    }

    public int particleCount => count;
    /// <summary>True from <see cref="Play"/> until stopped, or until a finished cycle's last particle dies.</summary>
    public bool isPlaying => playing && !paused;
    public bool isEmitting => emitting && !paused;
    public bool isPaused => paused;
    public bool isStopped => !playing && count == 0;

    /// <summary>Starts (or resumes after <see cref="Pause"/>); a system already playing goes on.</summary>
    public void Play()
    {
        if (paused) { paused = false; return; }
        if (playing && emitting) return;
        playing = emitting = true;
        cycleTime = 0;
        emitAccumulator = 0;
        burstPending = true;
        rng = null; // drawn at the first emission, after the effect's settings are in place
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = emitting = paused = false;
        burstPending = false;
        if (clear) count = 0;
    }

    public void Pause() { if (playing || count > 0) paused = true; }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        for (var i = 0; i < n; i++) Spawn();
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = Math.Min(count, buffer.Length);
        if (n > 0) Array.Copy(particles!, buffer, n);
        return n;
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        Engine.Current.Module<ParticleModule>().Add(this);
        if (playOnAwake) Play();
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        Engine.Current.Module<ParticleModule>().Remove(this);
        Stop(clear: true);
    }

    internal override void InternalDestroy()
    {
        base.InternalDestroy();
        Engine.Current.FindModule<ParticleModule>()?.Remove(this);
    }

    internal void Step(float scaledDt, float unscaledDt)
    {
        if (paused || (!playing && count == 0)) return;
        var dt = useUnscaledTime ? unscaledDt : scaledDt;
        if (!(dt > 0)) return;

        var ps = particles;
        if (ps != null && count > 0)
        {
            var dv = Gravity * gravityModifier * dt;
            var i = 0;
            while (i < count)
            {
                ref var p = ref ps[i];
                p.age += dt;
                if (p.age >= p.startLifetime)
                {
                    ps[i] = ps[--count];
                    continue;
                }
                p.velocity.Y += dv;
                p.position += p.velocity * dt;
                i++;
            }
        }

        if (emitting)
        {
            if (burstPending) { burstPending = false; Emit(burstCount); }
            var cycle = MathF.Max(duration, 0.01f);
            var left = dt;
            var guard = 0;
            while (left > 0 && emitting && guard++ < 64)
            {
                var span = MathF.Min(left, cycle - cycleTime);
                emitAccumulator += span * MathF.Max(0, emissionRate);
                var n = (int)emitAccumulator;
                emitAccumulator -= n;
                Emit(n);
                cycleTime += span;
                left -= span;
                if (cycleTime < cycle - 1e-6f) break;
                if (looping) { cycleTime = 0; Emit(burstCount); }
                else emitting = false;
            }
        }

        if (!emitting && count == 0) playing = false;
    }

    void Spawn()
    {
        var cap = Math.Max(1, maxParticles);
        if (particles == null || particles.Length < cap) Array.Resize(ref particles, cap);
        if (count >= cap) return;
        rng ??= useAutoRandomSeed ? new Random() : new Random(_randomSeed);

        var origin = transform.position.XY();
        Vector2 dir, pos = origin;
        switch (shape)
        {
            case ParticleShape.Circle:
            {
                var a = (float)rng.NextDouble() * MathF.Tau;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = origin + dir * (shapeRadius * MathF.Sqrt((float)rng.NextDouble()));
                break;
            }
            case ParticleShape.Cone:
            {
                var spread = ((float)rng.NextDouble() * 2 - 1) * coneAngle;
                var rot = transform.rotation;
                dir = Mathf.Rotate(Vector2.UnitY, rot + spread);
                var side = Mathf.Rotate(Vector2.UnitX, rot);
                pos = origin + side * (shapeRadius * ((float)rng.NextDouble() * 2 - 1));
                break;
            }
            default:
            {
                var a = (float)rng.NextDouble() * MathF.Tau;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                break;
            }
        }
        var speed = Mathf.LerpUnclamped(startSpeedMin, startSpeedMax, (float)rng.NextDouble());
        var size = Mathf.LerpUnclamped(startSizeMin, startSizeMax, (float)rng.NextDouble());
        particles[count++] = new Particle
        {
            position = pos,
            velocity = dir * speed,
            age = 0,
            startLifetime = MathF.Max(startLifetime, 1e-3f),
            startSize = size,
        };
    }

    protected internal override void Render(RenderContext ctx)
    {
        if (count == 0) return;
        var ps = particles!;
        var w2s = ctx.WorldToScreen;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref ps[i];
            var t = p.age / p.startLifetime;
            var color = startColor * Color.LerpUnclamped(colorOverLifetimeStart, colorOverLifetimeEnd, t);
            if (color.a <= 0) continue;
            var size = p.startSize * Mathf.LerpUnclamped(sizeOverLifetimeStart, sizeOverLifetimeEnd, t);
            if (size <= 0) continue;
            if (sprite != null)
            {
                var ws = sprite.worldSize;
                var k = size / MathF.Max(MathF.Max(ws.X, ws.Y), 1e-6f);
                ctx.DrawSprite(sprite, Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(p.position) * w2s, color);
            }
            else
            {
                var m = Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(p.position.X - size / 2, p.position.Y - size / 2) * w2s;
                ctx.DrawQuad(Texture2D.White, new Rect(0, 0, 1, 1), m, color);
            }
        }
    }
}

/// <summary>Simulates every enabled particle system once per frame.</summary>
internal sealed class ParticleModule : EngineModule
{
    readonly List<ParticleSystem?> systems = new();
    int holes;

    internal void Add(ParticleSystem s)
    {
        if (s.moduleSlot != 0) return;
        systems.Add(s);
        s.moduleSlot = systems.Count;
    }

    internal void Remove(ParticleSystem s)
    {
        var slot = s.moduleSlot;
        s.moduleSlot = 0;
        if (slot == 0 || slot > systems.Count || !ReferenceEquals(systems[slot - 1], s)) return;
        systems[slot - 1] = null;
        holes++;
    }

    protected internal override void OnUpdate(float dt, float unscaledDt)
    {
        var n = systems.Count;
        for (var i = 0; i < n; i++)
        {
            var s = systems[i];
            if (s == null) continue;
            try { s.Step(dt, unscaledDt); }
            catch (Exception e) { EngineLog.Error($"Particle system on '{s.gameObject?.name}' failed: {e}"); }
        }
        if (holes > 16 && holes > systems.Count / 4)
        {
            var w = 0;
            for (var r = 0; r < systems.Count; r++)
            {
                var s = systems[r];
                if (s == null) continue;
                systems[w++] = s;
                s.moduleSlot = w;
            }
            systems.RemoveRange(w, systems.Count - w);
            holes = 0;
        }
    }
}
