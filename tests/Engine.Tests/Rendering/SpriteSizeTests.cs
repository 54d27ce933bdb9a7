using MurmurManor.Engine.Rendering;
using Raylib_cs;

namespace MurmurManor.Engine.Tests.Rendering;

/// <summary>Sprite sizes read from the file's header, without a window: what headless layout relies on.</summary>
public class SpriteSizeTests
{
    [Theory]
    [InlineData(".png", 12, 7)]
    [InlineData(".jpg", 30, 18)]
    public void Png_and_jpeg_sprites_report_their_size(string type, int w, int h)
    {
        var path = Path.Combine(Path.GetTempPath(), "mm-sprite-" + Guid.NewGuid().ToString("N") + type);
        var img = Raylib.GenImageColor(w, h, new Color(40, 90, 200, 255));
        try
        {
            Assert.True(Raylib.ExportImage(img, path));
            Assert.True(TextureLibrary.TryReadSize(path, out var size));
            Assert.Equal(new System.Numerics.Vector2(w, h), size);
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(path);
        }
    }

    [Theory]
    // Not a picture at all.
    [InlineData(new byte[] { (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    // A JPEG start with no frame header after it.
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    // Shorter than any header.
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' })]
    public void A_file_that_is_no_picture_has_no_size(byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), "mm-sprite-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.False(TextureLibrary.TryReadSize(path, out _));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
