using SkiaSharp;

namespace MurmurManor.ContentForge.Art;

/// <summary>Creates surfaces and writes them as PNG or JPEG; the encoders are deterministic for the same pixels.</summary>
internal static class ImageIo
{
    public static SKSurface Surface(int w, int h) =>
        SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
        ?? throw new InvalidOperationException($"cannot create a {w}×{h} surface");

    public static void Save(SKSurface s, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var img = s.Snapshot();
        bool jpeg = path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase);
        using var data = jpeg ? img.Encode(SKEncodedImageFormat.Jpeg, 80) : img.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    /// <summary>Draws into a new surface of the given size and saves it.</summary>
    public static void Render(string path, int w, int h, Action<SKCanvas> draw)
    {
        using var s = Surface(w, h);
        s.Canvas.Clear(SKColors.Transparent);
        draw(s.Canvas);
        s.Canvas.Flush();
        Save(s, path);
    }
}
