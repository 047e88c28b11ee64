using System.Collections.Generic;
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// Simple CPU particles: a burst on <see cref="Play"/> and, optionally, a steady stream. Each
/// particle flies from the object's position, slows with <see cref="drag"/>, falls with
/// <see cref="gravity"/> (world units/s²) and fades from its start to its end colour and size.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public int burstCount = 24;
    /// <summary>Particles per second while playing (0 for a burst only).</summary>
    public float rate;
    /// <summary>How long a stream plays, seconds; ignored when <see cref="loop"/> is set.</summary>
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake;
    public float lifetime = 0.8f;
    public float speedMin = 1.5f, speedMax = 4f;
    /// <summary>Centre and width of the emission cone, degrees (360 = all around).</summary>
    public float direction = 90f, spread = 360f;
    public float startSize = 0.18f, endSize = 0.02f;
    public Color startColor = Color.Hex("#EF476F");
    public Color endColor = Color.Hex("#FFD166").WithAlpha(0);
    public float gravity = -6f;
    public float drag = 1.5f;
    /// <summary>A generator of the effect's own, or null for the engine's: an effect that must not shift a seeded run's other draws brings one.</summary>
    public System.Random? random;

    struct Particle { public Vector2 pos, vel; public float age, life; }
    List<Particle> live = new();
    float streamClock, streamCarry;
    bool streaming;
    Vector2[] scratch = new Vector2[1];

    public bool isPlaying => streaming || live.Count > 0;
    public int particleCount => live.Count;

    protected override void OnCloned(Component original) { live = new List<Particle>(); }

    protected internal override void Awake() { if (playOnAwake) Play(); }

    public void Play()
    {
        Emit(burstCount);
        streaming = rate > 0;
        streamClock = 0;
        streamCarry = 0;
    }

    public void Stop() => streaming = false;

    public void Clear() { live.Clear(); streaming = false; }

    public void Emit(int count)
    {
        var p = transform.position;
        for (int i = 0; i < count; i++)
        {
            float a = (direction + Range(-spread * 0.5f, spread * 0.5f)) * Angles.Deg2Rad;
            float sp = Range(speedMin, speedMax);
            live.Add(new Particle
            {
                pos = new Vector2(p.X, p.Y),
                vel = new Vector2(MathF.Cos(a), MathF.Sin(a)) * sp,
                life = lifetime * Range(0.7f, 1.1f)
            });
        }
    }

    float Range(float min, float max) => random == null ? Rand.Range(min, max) : min + (float)random.NextDouble() * (max - min);

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (streaming)
        {
            streamClock += dt;
            streamCarry += rate * dt;
            int n = (int)streamCarry;
            if (n > 0) { Emit(n); streamCarry -= n; }
            if (!loop && streamClock >= duration) streaming = false;
        }
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var q = live[i];
            q.age += dt;
            if (q.age >= q.life) { live.RemoveAt(i); continue; }
            q.vel.Y += gravity * dt;
            q.vel *= MathF.Max(0, 1 - drag * dt);
            q.pos += q.vel * dt;
            live[i] = q;
        }
    }

    public override void Draw(IGraphics g, in CameraView view)
    {
        foreach (var q in live)
        {
            float t = q.age / q.life;
            float s = startSize + (endSize - startSize) * t;
            g.FillCircle(view.WorldToPixel(q.pos), MathF.Max(0.5f, s * 0.5f * view.pixelsPerUnit), Color.Lerp(startColor, endColor, t));
        }
    }
}
