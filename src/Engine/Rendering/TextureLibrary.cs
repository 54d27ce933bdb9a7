using System.Numerics;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Core;
using Raylib_cs;

namespace MurmurManor.Engine.Rendering;

/// <summary>
/// Sprites (PNG or JPEG files) by content-relative path, loaded once and shared; a missing one is logged once and
/// drawn as nothing. Sizes come from the file's header at once; in a window the picture is decoded on a worker
/// thread the first time it is drawn and put on the GPU in the first frame after, so a large picture never stalls a
/// frame.
/// </summary>
public sealed class TextureLibrary : IDisposable
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private readonly string _contentRoot;

    internal TextureLibrary(Logger log, string contentRoot)
    {
        _log = log;
        _contentRoot = contentRoot;
    }

    internal bool GpuEnabled { get; set; }

    internal sealed class Entry
    {
        public bool Missing;
        public Vector2 Size;
        public Texture2D Texture;
        public bool OnGpu;
        // The worker sets Decoded, then the task completes: the frame thread reads it only after seeing that.
        public Task? Decoding;
        public Image Decoded;
    }

    /// <summary>The sprite's pixel size, or zero when it is missing.</summary>
    public Vector2 SizeOf(string sprite) => Find(sprite)?.Size ?? Vector2.Zero;

    private Entry? Find(string? sprite)
    {
        if (string.IsNullOrEmpty(sprite)) return null;
        if (!_entries.TryGetValue(sprite, out var e))
        {
            e = Load(sprite);
            _entries[sprite] = e;
        }
        return e.Missing ? null : e;
    }

    /// <summary>The sprite to draw; null while it is missing, or (in a window) still being decoded.</summary>
    internal Entry? Get(string? sprite)
    {
        var e = Find(sprite);
        if (e == null) return null;
        if (!GpuEnabled || e.OnGpu) return e;
        if (e.Decoding == null)
        {
            StartDecode(e, sprite!);
            return null;
        }
        if (!e.Decoding.IsCompleted) return null;
        Upload(sprite!, e);
        return e.Missing ? null : e;
    }

    private Entry Load(string sprite)
    {
        var path = ContentPaths.Resolve(_contentRoot, sprite);
        var e = new Entry();
        if (path == null || !File.Exists(path) || !TryReadSize(path, out var size))
        {
            _log.Error($"Missing sprite: {sprite}");
            e.Missing = true;
            return e;
        }
        e.Size = size;
        return e;
    }

    // Its own method: a lambda in Get would capture Get's locals, allocating a closure on every draw.
    private void StartDecode(Entry e, string sprite)
    {
        var path = ContentPaths.Resolve(_contentRoot, sprite)!;
        e.Decoding = Task.Run(() => { e.Decoded = Raylib.LoadImage(path); });
    }

    private void Upload(string sprite, Entry e)
    {
        var image = e.Decoding!.IsCompletedSuccessfully ? e.Decoded : default;
        e.Decoding = null;
        e.Decoded = default;
        var tex = default(Texture2D);
        if (Raylib.IsImageValid(image))
        {
            tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        if (!Raylib.IsTextureValid(tex))
        {
            _log.Error($"Missing sprite: {sprite}");
            e.Missing = true;
            return;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Smoothing at an edge must not pull in the opposite edge's pixels.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        e.Texture = tex;
        e.OnGpu = true;
    }

    /// <summary>
    /// Width and height from a PNG's or a JPEG's header, so headless layout knows sprite sizes without decoding.
    /// </summary>
    internal static bool TryReadSize(string path, out Vector2 size)
    {
        size = Vector2.Zero;
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[24];
            if (f.Read(head) < 24) return false;
            int w, h;
            if (head[0] == 0x89 && head[1] == 'P' && head[2] == 'N' && head[3] == 'G')
            {
                w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
                h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
            }
            else if (head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF)
            {
                // Metadata segments come before the frame header; it lies well within the first 64 KB.
                var start = new byte[Math.Min(f.Length, 65536)];
                f.Position = 0;
                f.ReadExactly(start);
                if (!PictureDecoder.TryJpegSize(start, out w, out h)) return false;
            }
            else return false;
            if (w <= 0 || h <= 0) return false;
            size = new Vector2(w, h);
            return true;
        }
        catch (IOException) { return false; }
    }

    public void Dispose()
    {
        // After the window closed its context is gone, and the textures with it.
        if (Raylib.IsWindowReady())
            foreach (var e in _entries.Values)
                if (e.OnGpu) Raylib.UnloadTexture(e.Texture);
        foreach (var e in _entries.Values)
            if (e.Decoding is { IsCompletedSuccessfully: true }) Raylib.UnloadImage(e.Decoded);
        _entries.Clear();
    }
}
