namespace MurmurManor.Engine.Rendering;

/// <summary>Advances of one font's glyphs per unit of font size, read once from the TTF file.</summary>
public sealed class FontMetrics
{
    private readonly float[] _latin = new float[256];
    private readonly Dictionary<int, float> _other = new();

    internal FontMetrics(string path) => Path = path;

    public string Path { get; }
    internal float Fallback { get; set; } = 0.5f;

    internal void Set(int codepoint, float advancePerSize)
    {
        if (codepoint is >= 0 and < 256) _latin[codepoint] = advancePerSize;
        else _other[codepoint] = advancePerSize;
    }

    /// <summary>Advance of one character per unit of font size.</summary>
    public float Advance(char c)
    {
        if (c < 256)
        {
            var a = _latin[c];
            return a > 0 || c == '\n' ? a : Fallback;
        }
        return _other.TryGetValue(c, out var v) ? v : Fallback;
    }
}
