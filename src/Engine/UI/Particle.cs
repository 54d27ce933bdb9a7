using System.Numerics;

namespace MurmurManor.Engine.UI;

/// <summary>One live particle, in the effect's own space (canvas units).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Rotation;
    public float AngularVelocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
    internal float SizeFactor;
    internal Color ColorStart;
}
