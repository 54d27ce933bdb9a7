using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.UI;
using Raylib_cs;

namespace MurmurManor.Engine.Rendering;

/// <summary>
/// TTF fonts: metrics for layout (no GPU needed) and, in a window, glyph atlases loaded at the pixel size
/// actually drawn, cached by (font, pixel size, glyph set) up to a cap. The game's own texts are plain ASCII, so an
/// atlas leaves out Latin-1's letters and signs unless a text needs them: half the glyphs, half the atlas.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    private const int MetricSize = 128;
    private const int AtlasCap = 24;
    private static readonly float MaxBorrowDistance = MathF.Log(1.5f);
    private static readonly int[] Codepoints = BuildCodepoints(latin1: true);
    private static readonly int[] BasicCodepoints = BuildCodepoints(latin1: false);

    private readonly Settings _settings;
    private readonly Logger _log;
    private readonly string _contentRoot;
    private readonly Dictionary<string, FontMetrics?> _metrics = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, int Size, bool Latin1), AtlasEntry> _atlases = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> _named = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MetricsRead> _reading = new(StringComparer.Ordinal);

    // Filled by the worker before its task completes; read on the frame thread only after that.
    private sealed class MetricsRead
    {
        public Task? Task;
        public (FontMetrics? Metrics, string? Error) Result;
    }
    private string? _defaultPath;
    private bool _defaultResolved;
    private long _useClock;

    internal FontLibrary(Settings settings, Logger log, string contentRoot)
    {
        _settings = settings;
        _log = log;
        _contentRoot = contentRoot;
    }

    internal bool GpuEnabled { get; set; }
    internal int AtlasCount => _atlases.Count;

    /// <summary>Whether an atlas of the font at that pixel size is loaded, with Latin-1 or without (for tests).</summary>
    internal bool HasAtlas(FontMetrics metrics, int pixelSize, bool latin1 = false) => _atlases.ContainsKey((metrics.Path, pixelSize, latin1));

    /// <summary>True when the text has a character of Latin-1's upper half (accented letters, signs), which the plain atlases leave out.</summary>
    internal static bool NeedsLatin1(ReadOnlySpan<char> text) => text.IndexOfAnyInRange('\u00A0', '\u00FF') >= 0;

    private sealed class AtlasEntry
    {
        public Font Font;
        public long LastUse;
    }

    private static int[] BuildCodepoints(bool latin1)
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        if (latin1)
            for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC });
        return list.ToArray();
    }

    /// <summary>The metrics of a label's font, or null (logged once) when the font cannot be found.</summary>
    /// <summary>
    /// Starts reading the default font's metrics on a worker thread: the first label to be laid out would
    /// otherwise read them (every glyph rasterised once) inside its frame.
    /// </summary>
    internal void PrefetchDefault()
    {
        var path = _defaultResolved ? _defaultPath : ResolveDefault(report: false);
        if (path == null || _metrics.ContainsKey(path) || _reading.ContainsKey(path)) return;
        var read = new MetricsRead();
        read.Task = Task.Run(() => { read.Result = ReadMetrics(path); });
        _reading[path] = read;
    }

    public FontMetrics? MetricsFor(TextLabel label) => MetricsForName(label.Font);

    public FontMetrics? MetricsForName(string? name)
    {
        var path = ResolvePath(name);
        if (path == null) return null;
        if (_metrics.TryGetValue(path, out var known)) return known;
        var m = LoadMetrics(path);
        _metrics[path] = m;
        return m;
    }

    public float MeasureWidth(TextLabel label)
    {
        var m = MetricsFor(label);
        return m == null ? 0 : TextLayout.MeasureWidth(label.Chars, m, label.FontSize);
    }

    public float MeasureHeight(TextLabel label, float width)
    {
        var m = MetricsFor(label);
        return m == null ? 0 : TextLayout.MeasureHeight(label.Chars, m, label.FontSize, width, label.Wrap, label.LineSpacing);
    }

    private string? ResolvePath(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            if (!_defaultResolved)
            {
                _defaultResolved = true;
                _defaultPath = ResolveDefault();
            }
            return _defaultPath;
        }
        // Resolved once per name: labels ask every frame, and a path and a file check each time would allocate.
        if (_named.TryGetValue(name, out var known)) return known;
        var fonts = Path.Combine(_contentRoot, "fonts");
        var path = ContentPaths.Resolve(fonts, name);
        if (path == null || !File.Exists(path))
        {
            // A named font that is not there is an authoring fault: said once, and its text is not drawn.
            ReportOnce(name, $"Missing font: {name}");
            path = null;
        }
        _named[name] = path;
        return path;
    }

    private string? ResolveDefault(bool report = true)
    {
        var set = _settings.GetString("ui.font");
        if (!string.IsNullOrEmpty(set))
        {
            var p = ContentPaths.Resolve(Path.Combine(_contentRoot, "fonts"), set);
            if (p != null && File.Exists(p)) return p;
        }
        var dir = Path.Combine(_contentRoot, "fonts");
        if (Directory.Exists(dir))
        {
            var first = Directory.GetFiles(dir, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            if (first != null) return first;
        }
        var fallback = _settings.GetString("ui.font_fallback");
        if (!string.IsNullOrEmpty(fallback) && File.Exists(fallback)) return fallback;
        if (report) ReportOnce("(default)", $"Missing font: {set ?? "no .ttf in content/fonts and no ui.font_fallback"}");
        return null;
    }

    private void ReportOnce(string key, string line)
    {
        if (_reported.Add(key)) _log.Error(line);
    }

    private FontMetrics? LoadMetrics(string path)
    {
        // A read started ahead has long finished by the time a label needs it; if not, the frame reads it itself.
        var (metrics, error) = _reading.Remove(path, out var read) && read.Task!.IsCompletedSuccessfully ? read.Result : ReadMetrics(path);
        if (error != null) ReportOnce(path, error);
        return metrics;
    }

    /// <summary>The font's advances at the metric size, or why they could not be had. Any thread.</summary>
    private static (FontMetrics? Metrics, string? Error) ReadMetrics(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"Missing font: {path} ({e.Message})");
        }
        var metrics = new FontMetrics(path);
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, MetricSize, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null) return (null, $"Bad font file: {path}");
            for (var i = 0; i < Codepoints.Length; i++)
                metrics.Set(glyphs[i].Value, glyphs[i].AdvanceX / (float)MetricSize);
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
        }
        metrics.Fallback = metrics.Advance('?');
        return (metrics, null);
    }

    /// <summary>
    /// The loaded atlas of the font closest in size to <paramref name="pixelSize"/> (within half again), without loading
    /// one; null when there is none. For text whose size is still changing (a popup scaling in): it is drawn from an atlas at
    /// hand, smoothed, instead of a new atlas for every size it passes through.
    /// </summary>
    internal Font? NearestAtlas(FontMetrics metrics, int pixelSize, bool latin1 = false)
    {
        if (!GpuEnabled) return null;
        AtlasEntry? best = null;
        // Past half again or two thirds of the size, borrowed glyphs would look blurred or ragged.
        var bestDistance = MaxBorrowDistance;
        foreach (var (key, e) in _atlases)
        {
            if (!string.Equals(key.Path, metrics.Path, StringComparison.Ordinal) || (latin1 && !key.Latin1)) continue;
            var distance = MathF.Abs(MathF.Log((float)key.Size / Math.Max(1, pixelSize)));
            if (distance >= bestDistance) continue;
            bestDistance = distance;
            best = e;
        }
        if (best == null) return null;
        best.LastUse = ++_useClock;
        return best.Font;
    }

    /// <summary>A glyph atlas of the font at a pixel size (window mode only); evicts the least used past the cap.</summary>
    internal Font? Atlas(FontMetrics metrics, int pixelSize, bool latin1 = false)
    {
        if (!GpuEnabled) return null;
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        var key = (metrics.Path, pixelSize, latin1);
        // A plain text is served by the wider atlas of its size when that one is loaded already.
        if (_atlases.TryGetValue(key, out var e) || (!latin1 && _atlases.TryGetValue((metrics.Path, pixelSize, true), out e)))
        {
            e.LastUse = ++_useClock;
            return e.Font;
        }
        if (_atlases.Count >= AtlasCap) EvictOldest();
        var set = latin1 ? Codepoints : BasicCodepoints;
        var font = Raylib.LoadFontEx(metrics.Path, pixelSize, set, set.Length);
        if (!Raylib.IsFontValid(font))
        {
            ReportOnce(metrics.Path + "#gpu", $"Bad font file: {metrics.Path}");
            return null;
        }
        // Glyphs are drawn at the atlas's own size on whole pixels, so nearest sampling copies them exactly.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Point);
        DropGlyphImages(font);
        _atlases[key] = new AtlasEntry { Font = font, LastUse = ++_useClock };
        return font;
    }

    /// <summary>
    /// Each glyph's own picture stays in memory after the atlas is made from them, and only text drawn into images
    /// on the CPU reads it; drawing reads the atlas. Freed at once (the font's unloading then frees nothing twice).
    /// </summary>
    private static void DropGlyphImages(Font font)
    {
        if (font.Glyphs == null) return;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private void EvictOldest()
    {
        (string, int, bool) oldest = default;
        var min = long.MaxValue;
        foreach (var kv in _atlases)
        {
            if (kv.Value.LastUse >= min) continue;
            min = kv.Value.LastUse;
            oldest = kv.Key;
        }
        if (_atlases.Remove(oldest, out var e)) Raylib.UnloadFont(e.Font);
    }

    public void Dispose()
    {
        // After the window closed its context is gone, and the atlases with it.
        if (GpuEnabled && Raylib.IsWindowReady())
            foreach (var e in _atlases.Values) Raylib.UnloadFont(e.Font);
        _atlases.Clear();
    }
}
