using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>
/// A burst or stream of simple particles (position, velocity, colour, size, life), simulated here and
/// drawn by the renderer as soft dots. Headless it still simulates, so tests can count particles; an
/// <see cref="EngineRun.Unseen"/> run emits none.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public Color color;
        public float size, age, life;
    }

    private Particle[] particles = new Particle[64];

    public int Count { get => count; private set { count = value; idle = !playing && value == 0; } }
    private int count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, Count);

    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0);
    public float startSize { get; set; } = 0.2f;
    public float endSize { get; set; } = 0.05f;
    public float lifetime { get; set; } = 0.8f;
    public float speedMin { get; set; } = 1f;
    public float speedMax { get; set; } = 3f;
    public Vector3 gravity { get; set; } = new(0, -4f, 0);
    /// <summary>Particles per second while playing (0: bursts only).</summary>
    public float rate { get; set; }
    public int burstCount { get; set; } = 20;
    public bool playOnEnable { get; set; }
    public bool loop { get; set; }
    public float duration { get; set; } = 1f;
    /// <summary>Emission spreads upward (a fountain) when true, in all directions otherwise.</summary>
    public bool upward { get; set; } = true;
    public bool unscaledTime { get; set; }

    public bool isPlaying { get => playing; private set { playing = value; idle = !value && count == 0; } }
    private bool playing;
    private float playTime, emitCarry;

    protected override void OnEnable() { if (playOnEnable) Play(); }

    // Nothing playing and nothing to move: the update pass need not call in (see Behaviour.idle).
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ParticleEffect() => idle = true;

    public void Play()
    {
        // Nothing draws an unseen run, and particles are only looks (their randomness has its own stream).
        if (EngineRun.Unseen) return;
        isPlaying = true;
        playTime = 0;
        Emit(burstCount);
    }

    public void Stop() { isPlaying = false; }
    public void Clear() { Count = 0; }

    public void Emit(int n)
    {
        if (EngineRun.Unseen) return;
        var origin = transform.position;
        var fx = Rand.Fx;
        float speedLo = speedMin, speedHi = speedMax, life = lifetime, size = startSize;
        var color = startColor;
        bool up = upward;
        if (count + n > particles.Length) Array.Resize(ref particles, Math.Max(particles.Length * 2, count + n));
        var all = particles;
        int at = count;
        for (int i = 0; i < n; i++)
        {
            var dir = Direction(fx);
            if (up) dir = Vector3.Normalize(new Vector3(dir.X * 0.6f, MathF.Abs(dir.Y) + 0.4f, dir.Z * 0.6f));
            all[at++] = new Particle
            {
                position = origin,
                velocity = dir * fx.Range(speedLo, speedHi),
                color = color,
                size = size,
                life = life * fx.Range(0.7f, 1.1f),
            };
        }
        Count = at;
    }

    /// <summary>
    /// A direction spread evenly over the sphere, from a height and an angle: two draws and one sine and
    /// cosine (a hit bursts twenty particles, dozens of times a second).
    /// </summary>
    private static Vector3 Direction(RandomStream fx)
    {
        float y = 2f * fx.value - 1f;
        var (sin, cos) = MathF.SinCos(fx.value * MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(r * cos, y, r * sin);
    }

    protected override void Update()
    {
        // Pooled hit effects sit idle most of the time.
        if (!isPlaying && Count == 0) return;
        float dt = unscaledTime ? GameTime.unscaledDeltaTime : GameTime.deltaTime;
        if (isPlaying)
        {
            playTime += dt;
            if (rate > 0)
            {
                emitCarry += rate * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                if (n > 0) Emit(n);
            }
            if (!loop && playTime >= duration) isPlaying = false;
            else if (loop && playTime >= duration) { playTime = 0; if (rate <= 0) Emit(burstCount); }
        }
        int w = 0;
        if (EngineRun.Unseen)
        {
            // Nobody draws them: only their ages, which decide how many there are.
            var all = particles;
            int n = Count;
            for (int i = 0; i < n; i++)
            {
                float age = all[i].age + dt;
                if (age >= all[i].life) continue;
                if (w != i) all[w] = all[i];
                all[w++].age = age;
            }
            Count = w;
            return;
        }
        // In place, with what every particle shares read once.
        var live = particles;
        int count0 = Count;
        var fall = gravity * dt;
        Color from = startColor, to = endColor;
        float sizeFrom = startSize, sizeSpan = endSize - startSize;
        for (int i = 0; i < count0; i++)
        {
            ref var src = ref live[i];
            float age = src.age + dt;
            if (age >= src.life) continue;
            ref var p = ref live[w++];
            if (!System.Runtime.CompilerServices.Unsafe.AreSame(ref p, ref src)) p = src;
            p.age = age;
            p.velocity += fall;
            p.position += p.velocity * dt;
            float t = age / p.life;
            p.color = Color.Lerp(from, to, t);
            p.size = sizeFrom + sizeSpan * t;
        }
        Count = w;
    }
}
