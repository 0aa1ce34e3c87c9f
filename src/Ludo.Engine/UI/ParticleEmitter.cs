using System.Numerics;
using Ludo.Engine.Platform;

namespace Ludo.Engine.UI;

/// <summary>
/// A simple particle effect in the emitter's own units: particles leave the pivot in a cone, fall under
/// gravity and blend from start to end colour and size over their life. Uses its own cosmetic random.
/// </summary>
public class ParticleEmitter : View
{
    private Particle[] particles;
    private int alive;
    private float emitDebt;
    private float playTime;

    public ParticleEmitter(string name = "Particles", int maxParticles = 128, IRandom? random = null)
        : base(name)
    {
        particles = new Particle[Math.Clamp(maxParticles, 1, 10_000)];
        Random = random ?? new SeededRandom();
    }

    public IRandom Random { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 20;

    /// <summary>Seconds the emitter emits after <see cref="Play"/>; 0 or less emits until stopped.</summary>
    public float EmitDuration { get; set; }

    public float MinLifetime { get; set; } = 0.6f;

    public float MaxLifetime { get; set; } = 1.2f;

    public float MinSpeed { get; set; } = 100;

    public float MaxSpeed { get; set; } = 300;

    /// <summary>Centre of the emission cone, degrees clockwise from up.</summary>
    public float Direction { get; set; }

    /// <summary>Full width of the cone in degrees; 360 sprays everywhere.</summary>
    public float Spread { get; set; } = 360;

    public Vector2 Gravity { get; set; } = new(0, 400);

    public float StartSize { get; set; } = 16;

    public float EndSize { get; set; } = 4;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White with { A = 0 };

    /// <summary>Drawn per particle when set; plain circles otherwise.</summary>
    public ITexture? Texture { get; set; }

    public int AliveCount => alive;

    public void Play()
    {
        IsPlaying = true;
        playTime = 0;
    }

    /// <summary>Stops emitting; live particles finish their life.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => alive = 0;

    public void Emit(int count)
    {
        for (int i = 0; i < count && alive < particles.Length; i++)
            Spawn();
    }

    private void Spawn()
    {
        float angle = (Direction + (Random.NextFloat() - 0.5f) * Spread) * (MathF.PI / 180f);
        float speed = Random.Range(MinSpeed, MaxSpeed);
        float life = MathF.Max(0.01f, Random.Range(MinLifetime, MaxLifetime));
        particles[alive++] = new Particle
        {
            Position = Vector2.Zero,
            Velocity = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * speed,
            Life = life,
            Age = 0,
        };
    }

    protected override void Update(float deltaTime)
    {
        if (IsPlaying)
        {
            playTime += deltaTime;
            emitDebt += EmissionRate * deltaTime;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
            if (EmitDuration > 0 && playTime >= EmitDuration)
                IsPlaying = false;
        }

        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--alive];
                continue;
            }

            p.Velocity += Gravity * deltaTime;
            p.Position += p.Velocity * deltaTime;
            i++;
        }
    }

    protected override void OnDraw(IRenderer renderer, in RectF rect, float alpha)
    {
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            float t = p.Age / p.Life;
            var color = Lerps.Colour(StartColor, EndColor, t).WithAlpha(alpha);
            float size = StartSize + (EndSize - StartSize) * t;
            if (color.A == 0 || size <= 0)
                continue;
            if (Texture is { } tex)
                renderer.DrawTexture(tex, new RectF(0, 0, tex.Width, tex.Height), new RectF(p.Position.X - size / 2, p.Position.Y - size / 2, size, size), color);
            else
                renderer.FillCircle(p.Position, size / 2, color);
        }
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Life;
        public float Age;
    }
}
