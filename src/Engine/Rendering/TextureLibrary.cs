using System.Numerics;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Core;
using Raylib_cs;

namespace MurmurManor.Engine.Rendering;

/// <summary>
/// Sprites (PNG or JPEG files) by content-relative path, loaded once and shared; a missing one is logged once and
/// drawn as nothing. Sizes come from the file's header at once; in a window the picture is decoded on a worker
/// thread the first time it is drawn and put on the GPU in the first frame after, so a large picture never stalls a
/// frame; one bigger than a frame's upload budget goes up a band of rows a frame and is drawn once it is whole.
/// </summary>
public sealed unsafe class TextureLibrary : IDisposable
{
    /// <summary>Bytes of pixels sent to the GPU in one frame: a full-screen picture (8 MB) takes four frames.</summary>
    internal const int UploadBudgetBytes = 2 << 20;

    /// <summary>
    /// A picture of at least the upload budget (a full-screen background, an illusion picture) that has not been
    /// drawn for this long leaves the GPU, as the loading picture does once "Loading" is gone; drawn again, it is
    /// decoded again as the first time. Smaller sprites (cards, icons, buttons) are shared by many screens and stay.
    /// </summary>
    internal const double IdleSeconds = 10;

    private int _budgetFrame = -1;
    private long _budgetLeft;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private readonly string _contentRoot;

    internal TextureLibrary(Logger log, string contentRoot)
    {
        _log = log;
        _contentRoot = contentRoot;
    }

    internal bool GpuEnabled { get; set; }

    /// <summary>Sprites with both sides at least this are decoded at half size when the screen shows them at half.</summary>
    public const int ReducibleSide = 128;

    /// <summary>
    /// 2 while the screen is at most half the reference size each way (the default 540 × 960 window): every pixel of
    /// the screen covers at least two of a picture's each way, so a picture is decoded at half its size, a quarter of
    /// the memory, and drawn from pixels averaged ahead rather than skipped by the smoothing. 1 otherwise.
    /// </summary>
    public int Reduction { get; private set; } = 1;

    /// <summary>
    /// Follows the screen's size. A sprite decoded at the other reduction is decoded again the next time it is drawn,
    /// the old texture drawn until the new one is up.
    /// </summary>
    internal void FitScreen(Vector2 screen, Vector2 reference)
        => Reduction = screen.X * 2 <= reference.X && screen.Y * 2 <= reference.Y ? 2 : 1;

    internal sealed class Entry
    {
        public bool Missing;
        public Vector2 Size;
        public Texture2D Texture;
        public bool OnGpu;
        // The worker sets Decoded, then the task completes: the frame thread reads it only after seeing that.
        public Task? Decoding;
        public Image Decoded;
        public int DecodingReduction = 1;
        // The reduction of the texture on the GPU.
        public int Reduction = 1;
        // A picture going up in bands: its pixels and how many rows are on the GPU.
        public bool Uploading;
        public Image Staged;
        public int RowsDone;
        public double LastDrawn;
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
        if (!GpuEnabled) return e;
        e.LastDrawn = World.CurrentOrNull?.Clock.RealTime ?? 0;
        if (e.OnGpu)
        {
            if (e.Decoding != null)
            {
                if (e.Decoding.IsCompleted) Upload(sprite!, e);
            }
            else if (e.Reduction != Reduction) StartDecode(e, sprite!);
            return e;
        }
        if (e.Decoding == null && !e.Uploading)
        {
            StartDecode(e, sprite!);
            return null;
        }
        if (e.Decoding != null)
        {
            if (!e.Decoding.IsCompleted) return null;
            Upload(sprite!, e);
        }
        if (e.Uploading) UploadRows(e);
        return e.OnGpu && !e.Missing ? e : null;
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
        var reduction = Reduction;
        e.DecodingReduction = reduction;
        e.Decoding = Task.Run(() => { e.Decoded = DecodeGate.Run(() => Reduced(Raylib.LoadImage(path), reduction)); });
    }

    /// <summary>The picture at half size for a reduction of 2, when both its sides are large enough to halve.</summary>
    internal static Image Reduced(Image image, int reduction)
    {
        if (!Raylib.IsImageValid(image)) return image;
        var (w, h) = PictureDecoder.DecodedSize(image.Width, image.Height, 0, 0, reduction == 2);
        if (w != image.Width || h != image.Height) Raylib.ImageResize(ref image, w, h);
        return image;
    }

    private void Upload(string sprite, Entry e)
    {
        var image = e.Decoding!.IsCompletedSuccessfully ? e.Decoded : default;
        e.Decoding = null;
        e.Decoded = default;
        // Also when the new size fails to go up: the old texture stays and no decode is tried again every frame.
        e.Reduction = e.DecodingReduction;
        if (e.OnGpu)
        {
            // A new size of a picture on show: swapped in whole, in one frame, as a resized window relays out anyway.
            var next = Raylib.IsImageValid(image) ? Raylib.LoadTextureFromImage(image) : default;
            if (Raylib.IsImageValid(image)) Raylib.UnloadImage(image);
            if (!Raylib.IsTextureValid(next)) return;
            Smooth(next);
            Raylib.UnloadTexture(e.Texture);
            e.Texture = next;
            return;
        }
        var tex = default(Texture2D);
        var banded = false;
        if (Raylib.IsImageValid(image))
        {
            banded = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format) > UploadBudgetBytes && image.Mipmaps == 1;
            if (banded)
            {
                // The texture is made empty; its rows follow over the next frames.
                var id = Rlgl.LoadTexture(null, image.Width, image.Height, image.Format, 1);
                tex = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = image.Format };
                if (!Raylib.IsTextureValid(tex)) Raylib.UnloadImage(image);
            }
            else
            {
                tex = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
            }
        }
        if (!Raylib.IsTextureValid(tex))
        {
            _log.Error($"Missing sprite: {sprite}");
            e.Missing = true;
            return;
        }
        Smooth(tex);
        e.Texture = tex;
        if (banded)
        {
            e.Staged = image;
            e.RowsDone = 0;
            e.Uploading = true;
        }
        else e.OnGpu = true;
    }

    /// <summary>
    /// The sampling of a picture drawn scaled (a sprite, a video frame, an ad picture): smoothed, and clamped so that
    /// smoothing at an edge does not pull in the opposite edge's pixels.
    /// </summary>
    public static void Smooth(Texture2D tex)
    {
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    /// <summary>Sends the next rows of a banded picture, within what is left of this frame's budget.</summary>
    private void UploadRows(Entry e)
    {
        var frame = World.CurrentOrNull?.Clock.FrameCount ?? 0;
        if (frame != _budgetFrame)
        {
            _budgetFrame = frame;
            _budgetLeft = UploadBudgetBytes;
        }
        var image = e.Staged;
        var rowBytes = Raylib.GetPixelDataSize(image.Width, 1, image.Format);
        var rows = (int)Math.Min(image.Height - e.RowsDone, _budgetLeft / rowBytes);
        if (rows <= 0) return;
        Raylib.UpdateTextureRec(e.Texture, new Rectangle(0, e.RowsDone, image.Width, rows), (byte*)image.Data + (long)e.RowsDone * rowBytes);
        e.RowsDone += rows;
        _budgetLeft -= (long)rows * rowBytes;
        if (e.RowsDone < image.Height) return;
        Raylib.UnloadImage(image);
        e.Staged = default;
        e.Uploading = false;
        e.OnGpu = true;
    }

    /// <summary>True when a large picture on the GPU has not been drawn for <see cref="IdleSeconds"/>.</summary>
    internal bool HasIdle(double now)
    {
        foreach (var e in _entries.Values)
            if (IsIdle(e, now)) return true;
        return false;
    }

    private bool IsIdle(Entry e, double now)
        => GpuEnabled && !e.Missing && (e.OnGpu || e.Uploading) && now - e.LastDrawn >= IdleSeconds
           && (long)e.Size.X * (long)e.Size.Y * 4 >= UploadBudgetBytes;

    /// <summary>
    /// Unloads the large pictures not drawn for <see cref="IdleSeconds"/> that no image names any more (a scene
    /// that is gone, a question's picture replaced by the next one's); their sizes stay known. One that a hidden
    /// screen still names stays, so the screen comes back whole.
    /// </summary>
    internal int SweepIdle(double now, HashSet<string> named)
    {
        var freed = 0;
        foreach (var (sprite, e) in _entries)
        {
            if (!IsIdle(e, now) || named.Contains(sprite)) continue;
            Raylib.UnloadTexture(e.Texture);
            e.Texture = default;
            if (e.Uploading) Raylib.UnloadImage(e.Staged);
            e.Staged = default;
            e.Uploading = false;
            e.OnGpu = false;
            e.RowsDone = 0;
            freed++;
        }
        return freed;
    }

    /// <summary>True while the sprite has a texture on the GPU (for tests).</summary>
    internal bool IsOnGpu(string sprite) => _entries.TryGetValue(sprite, out var e) && (e.OnGpu || e.Uploading);

    /// <summary>The size of the sprite's texture on the GPU, (0, 0) while it has none (for tests).</summary>
    internal (int Width, int Height) GpuSizeOf(string sprite)
        => _entries.TryGetValue(sprite, out var e) && e.OnGpu ? (e.Texture.Width, e.Texture.Height) : (0, 0);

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
                if (e.OnGpu || e.Uploading) Raylib.UnloadTexture(e.Texture);
        foreach (var e in _entries.Values)
        {
            if (e.Decoding is { IsCompletedSuccessfully: true }) Raylib.UnloadImage(e.Decoded);
            if (e.Uploading) Raylib.UnloadImage(e.Staged);
        }
        _entries.Clear();
    }
}
