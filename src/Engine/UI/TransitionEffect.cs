using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>A cover over the element that dissolves cell by cell in a noise order as <see cref="Factor"/> goes 1 → 0.</summary>
public class TransitionEffect : Behaviour
{
    private float _factor = 1f;

    public float Factor
    {
        get => _factor;
        set => _factor = Math.Clamp(value, 0f, 1f);
    }

    public Color Color { get; set; } = Color.Black;
    /// <summary>Side of one dissolving cell, canvas units.</summary>
    public float CellSize { get; set; } = 40f;
    public int Seed { get; set; } = 1;

    /// <summary>The factor below which cell (x, y) has dissolved: a hash, so the pattern is the same every run.</summary>
    public float Threshold(int x, int y)
    {
        unchecked
        {
            var h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(Seed * 83492791);
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
