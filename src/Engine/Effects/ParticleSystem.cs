namespace Hillfire.Engine;

/// <summary>
/// A burst effect: <see cref="Play"/> throws <see cref="burstCount"/> particles out of the object's position,
/// in world space, in directions within <see cref="spreadAngle"/> of <see cref="direction"/>, at
/// <see cref="startSpeed"/> ± <see cref="speedSpread"/>. Each lives <see cref="lifetime"/> seconds (± <see cref="lifetimeSpread"/>),
/// falls with <see cref="gravityModifier"/> × the 2-D gravity, and goes from its start size and colour to its end
/// ones. With <see cref="loop"/> a new burst follows every <see cref="duration"/> seconds until <see cref="Stop"/>.
/// Drawn as filled circles.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public int burstCount = 20;
    public float lifetime = 1;
    public float lifetimeSpread;
    public float startSpeed = 3;
    public float speedSpread = 1;
    public float gravityModifier = 1;
    public float startSize = 0.2f;
    public float endSize;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);

    /// <summary>The middle of the directions, in degrees from +x (90 = up).</summary>
    public float direction = 90;

    /// <summary>The full width of the fan of directions in degrees; 360 throws all round.</summary>
    public float spreadAngle = 360;

    /// <summary>Speed lost per second, as a fraction of the speed.</summary>
    public float drag;

    public bool playOnAwake = true;
    public bool loop;

    /// <summary>Seconds between bursts while looping.</summary>
    public float duration = 1;

    public int maxParticles = 1000;

    [NonSerialized] private Particle[] particles = new Particle[32];
    [NonSerialized] private int count;
    [NonSerialized] private bool emitting;
    [NonSerialized] private float untilNextBurst;

    /// <summary>True from <see cref="Play"/> while particles live (or while it keeps looping).</summary>
    public bool isPlaying => emitting || count > 0;

    /// <summary>True while it still emits: a loop not stopped yet.</summary>
    public bool isEmitting => emitting;

    public int particleCount => count;

    /// <summary>One burst now; a looping system keeps bursting until stopped.</summary>
    public void Play()
    {
        Emit(burstCount);
        emitting = loop;
        untilNextBurst = duration;
    }

    /// <summary>Stops bursting; particles already out live their lives.</summary>
    public void Stop() => emitting = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Throws <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        var origin = transform.position;
        n = Math.Min(n, Math.Max(0, maxParticles - count));
        if (count + n > particles.Length)
            Array.Resize(ref particles, Math.Max(count + n, particles.Length * 2));
        for (var i = 0; i < n; i++)
        {
            var angle = (direction + Random.Range(-0.5f, 0.5f) * spreadAngle) * Mathf.Deg2Rad;
            var speed = MathF.Max(0, startSpeed + Random.Range(-speedSpread, speedSpread));
            particles[count++] = new Particle
            {
                position = origin,
                velocity = new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                lifetime = MathF.Max(1e-3f, lifetime + Random.Range(-lifetimeSpread, lifetimeSpread)),
                age = 0,
            };
        }
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> buffer)
    {
        var n = Math.Min(buffer.Length, count);
        particles.AsSpan(0, n).CopyTo(buffer);
        for (var i = 0; i < n; i++)
        {
            var t = buffer[i].normalizedAge;
            buffer[i].size = Mathf.LerpUnclamped(startSize, endSize, t);
            buffer[i].color = Color.Lerp(startColor, endColor, t);
        }
        return n;
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the frame update calls it).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0)
            return;
        if (emitting)
        {
            untilNextBurst -= dt;
            while (untilNextBurst <= 0 && emitting)
            {
                Emit(burstCount);
                untilNextBurst += MathF.Max(duration, 1e-2f);
            }
        }
        var g = Physics2D.gravity * gravityModifier;
        var damping = drag > 0 ? MathF.Max(0, 1 - drag * dt) : 1;
        var alive = 0;
        for (var i = 0; i < count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
                continue;
            p.velocity = (p.velocity + g * dt) * damping;
            p.position += (Vec3)(p.velocity * dt);
            particles[alive++] = p;
        }
        count = alive;
    }

    protected override void Update() => Simulate(Time.deltaTime);

    private protected override void EngineEnable()
    {
        base.EngineEnable();
        if (playOnAwake)
            Play();
    }

    private protected override void EngineDisable()
    {
        base.EngineDisable();
        emitting = false;
        count = 0;
    }

    protected internal override void Render(RenderContext context)
    {
        for (var i = 0; i < count; i++)
        {
            var p = particles[i];
            var t = p.normalizedAge;
            var size = Mathf.LerpUnclamped(startSize, endSize, t);
            if (size <= 0)
                continue;
            var c = Color.Lerp(startColor, endColor, t) * color;
            if (c.a <= 0)
                continue;
            context.graphics.FillCircle(context.ToPixels(p.position), MathF.Max(0.5f, size * 0.5f * context.pixelsPerUnit), c);
        }
    }
}

/// <summary>One particle of a <see cref="ParticleSystem"/>, in world space.</summary>
public struct Particle
{
    public Vec3 position;
    public Vec2 velocity;
    public float age;
    public float lifetime;

    /// <summary>Filled in by <see cref="ParticleSystem.GetParticles"/>.</summary>
    public float size;

    /// <summary>Filled in by <see cref="ParticleSystem.GetParticles"/>.</summary>
    public Color color;

    public readonly float normalizedAge => Mathf.Clamp01(age / lifetime);
}
