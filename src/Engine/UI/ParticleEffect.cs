using System.Numerics;
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>
/// Bursts and streams of textured or coloured particles (confetti, notes, smoke): velocity in a cone, gravity,
/// spin, size and colour over life. Draws come from its own seeded random, so a run looks the same every time.
/// </summary>
public class ParticleEffect : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private Random _random = new(1);
    private int _seed = 1;
    private float _streamCarry;

    public string? Sprite { get; set; }
    public int MaxParticles { get; set; } = 256;
    /// <summary>Particles per second while <see cref="Streaming"/>.</summary>
    public float Rate { get; set; } = 20f;
    public bool Streaming { get; set; }
    public float Lifetime { get; set; } = 1.5f;
    public float LifetimeJitter { get; set; } = 0.3f;
    public float Speed { get; set; } = 600f;
    public float SpeedJitter { get; set; } = 0.4f;
    /// <summary>Direction of emission in degrees (90 = up) and the spread around it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 60f;
    public Vector2 Gravity { get; set; } = new(0, -1200f);
    /// <summary>Emission area around the pivot (half width, half height).</summary>
    public Vector2 EmitArea { get; set; }
    public float StartSize { get; set; } = 24f;
    public float EndSize { get; set; } = 24f;
    public float SizeJitter { get; set; } = 0.3f;
    public float AngularSpeed { get; set; } = 360f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Colours picked at random per particle (confetti); the start colour when empty.</summary>
    public Color[] Palette { get; set; } = Array.Empty<Color>();
    public bool UseUnscaledTime { get; set; }

    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    public int AliveCount { get; private set; }
    internal Particle[] Particles => _particles;

    public void Burst(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    public void Clear()
    {
        AliveCount = 0;
        _streamCarry = 0;
    }

    private float Jitter(float value, float share) => value * (1 + share * (float)(_random.NextDouble() * 2 - 1));

    private void Spawn()
    {
        var cap = Math.Max(1, MaxParticles);
        if (AliveCount >= cap) return;
        if (AliveCount >= _particles.Length) Array.Resize(ref _particles, Math.Min(cap, _particles.Length * 2));
        var angle = (Direction + Spread * (float)(_random.NextDouble() - 0.5)) * MathF.PI / 180f;
        var speed = Jitter(Speed, SpeedJitter);
        var colour = Palette.Length > 0 ? Palette[_random.Next(Palette.Length)] : StartColor;
        ref var p = ref _particles[AliveCount++];
        p.Position = new Vector2(EmitArea.X * (float)(_random.NextDouble() * 2 - 1), EmitArea.Y * (float)(_random.NextDouble() * 2 - 1));
        p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        p.Rotation = (float)_random.NextDouble() * 360f;
        p.AngularVelocity = AngularSpeed * (float)(_random.NextDouble() * 2 - 1);
        p.Age = 0;
        p.Lifetime = MathF.Max(0.01f, Jitter(Lifetime, LifetimeJitter));
        p.SizeFactor = Jitter(1, SizeJitter);
        p.ColorStart = colour;
        p.Size = StartSize * p.SizeFactor;
        p.Color = colour;
    }

    protected override void EveryFrame() => Step((float)(UseUnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime));

    /// <summary>Advances every particle by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        if (Streaming && Rate > 0)
        {
            _streamCarry += Rate * dt;
            while (_streamCarry >= 1)
            {
                _streamCarry -= 1;
                Spawn();
            }
        }
        var endTint = EndColor;
        for (var i = 0; i < AliveCount; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--AliveCount];
                i--;
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            var t = p.Age / p.Lifetime;
            p.Size = (StartSize + (EndSize - StartSize) * t) * p.SizeFactor;
            // The end colour tints the particle's own start colour, so confetti keeps its colours while fading.
            var end = new Color(p.ColorStart.R * endTint.R, p.ColorStart.G * endTint.G, p.ColorStart.B * endTint.B, p.ColorStart.A * endTint.A);
            p.Color = Color.Lerp(p.ColorStart, end, t);
        }
    }
}
