/*
 * Checks YuvToRgba.Convert in two ways: its default path must give the same bytes as the one with
 * vectors off, and those bytes must lie close to a floating-point model. Picture makes the random
 * input and Expected works out one output pixel from it. The remaining tests cover refused sizes
 * and the parsing of stream headers, whose frame size must agree with PlanarSize.
 */
using MurmurManor.Engine.Video;

namespace MurmurManor.Engine.Tests.Video;

public sealed class YuvToRgbaTests
{
    /// <summary>A random 4:2:0 picture; a fixed seed so a failure repeats.</summary>
    private static byte[] Picture(int w, int h, int seed)
    {
        var yuv = new byte[YuvToRgba.PlanarSize(w, h)];
        new Random(seed).NextBytes(yuv);
        return yuv;
    }

    /// <summary>The textbook conversion in floating point, for one output pixel (a 2 × 2 mean when halving).</summary>
    private static (double R, double G, double B) Expected(byte[] yuv, int w, int h, int factor, int x, int y, bool bt709)
    {
        // Chroma sides round up, so an odd picture keeps a sample for its last column and row: 17
        // × 9 has 9 × 5.
        var cw = (w + 1) / 2;
        var ch = (h + 1) / 2;
        double luma = 0;
        for (var dy = 0; dy < factor; dy++)
        for (var dx = 0; dx < factor; dx++)
            luma += yuv[(factor * y + dy) * w + factor * x + dx];
        luma /= factor * factor;
        // When halving, each output pixel has a chroma sample of its own; at full size, two by two
        // pixels share one.
        var (cx, cy) = factor == 2 ? (x, y) : (x / 2, y / 2);
        // The U plane follows the w × h luma bytes and V follows U; 128 stands for no colour.
        var u = yuv[w * h + cy * cw + cx] - 128.0;
        var v = yuv[w * h + cw * ch + cy * cw + cx] - 128.0;
        var l = 1.164383 * (luma - 16);
        return bt709
            ? (l + 1.792741 * v, l - 0.213249 * u - 0.532909 * v, l + 2.112402 * u)
            : (l + 1.596027 * v, l - 0.391762 * u - 0.812968 * v, l + 2.017232 * u);
    }

    public static TheoryData<int, int, int, bool> Sizes => new()
    {
        { 1, 1, 1, false }, { 17, 9, 1, false }, { 33, 5, 1, true }, { 64, 4, 1, false },
        { 2, 2, 2, false }, { 34, 6, 2, true }, { 66, 50, 2, false }, { 96, 4, 2, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_pixel_is_the_textbook_colour_and_the_vector_path_matches_the_plain_one(int w, int h, int factor, bool bt709)
    {
        // The seed comes from the size, so each case repeats its own picture: 17 × 9 gives 17 ×
        // 131 + 9 = 2236.
        var yuv = Picture(w, h, w * 131 + h);
        var outW = w / factor;
        var outH = h / factor;
        var fast = new byte[outW * outH * 4];
        var plain = new byte[fast.Length];
        YuvToRgba.Convert(yuv, w, h, factor, fast, bt709);
        YuvToRgba.Convert(yuv, w, h, factor, plain, bt709, vectors: false);

        Assert.Equal(plain, fast);
        var worst = 0.0;
        for (var y = 0; y < outH; y++)
        for (var x = 0; x < outW; x++)
        {
            var (r, g, b) = Expected(yuv, w, h, factor, x, y, bt709);
            var i = (y * outW + x) * 4;
            // Random bytes often give colours outside 0 to 255, and Expected does not clamp, so it
            // is done here.
            worst = Math.Max(worst, Math.Abs(fast[i] - Math.Clamp(r, 0, 255)));
            worst = Math.Max(worst, Math.Abs(fast[i + 1] - Math.Clamp(g, 0, 255)));
            worst = Math.Max(worst, Math.Abs(fast[i + 2] - Math.Clamp(b, 0, 255)));
            Assert.Equal(255, fast[i + 3]);
        }
        Assert.InRange(worst, 0, 1.0);
    }

    [Theory]
    [InlineData(8, 8, 3, 0, 0)] // no such factor
    [InlineData(9, 8, 2, 0, 0)] // an odd picture cannot be halved
    [InlineData(8, 8, 1, 0, -4)] // target one pixel short
    [InlineData(8, 8, 1, -1, 0)] // picture one byte short
    public void Impossible_requests_are_refused(int w, int h, int factor, int yuvShortBy, int rgbaShortBy)
    {
        var yuv = Picture(w, h, 1).AsSpan(0, YuvToRgba.PlanarSize(w, h) + yuvShortBy).ToArray();
        // Factor 3 gets the buffer for halving, 4 × 4 × 4 = 64 bytes, more than the 16 it would
        // need, so a short target cannot be the cause of the refusal.
        var rgba = new byte[w / Math.Min(factor, 2) * (h / Math.Min(factor, 2)) * 4 + rgbaShortBy];
        Assert.ThrowsAny<ArgumentException>(() => YuvToRgba.Convert(yuv, w, h, factor, rgba, false));
    }

    [Theory]
    [InlineData("YUV4MPEG2 W720 H1280 F30:1 Ip A1:1 C420mpeg2 XYSCSS=420MPEG2", 720, 1280)]
    [InlineData("YUV4MPEG2 W33 H25 F25:1 Ip A0:0 C420jpeg XYSCSS=420JPEG XCOLORRANGE=LIMITED", 33, 25)]
    [InlineData("YUV4MPEG2 W4 H2", 4, 2)]
    [InlineData("YUV4MPEG2 W720 H1280 C444", 0, 0)]
    [InlineData("YUV4MPEG2 H1280 C420", 0, 0)]
    [InlineData("YUV4MPEG2 W0 H10", 0, 0)]
    [InlineData("YUV4MPEG2 W100000 H100000", 0, 0)]
    [InlineData("RIFF W720 H1280", 0, 0)]
    [InlineData("", 0, 0)]
    public void The_stream_header_gives_the_picture_size_or_a_reason(string line, int w, int h)
    {
        var ok = Y4mHeader.TryParse(System.Text.Encoding.ASCII.GetBytes(line), out var header, out var error);
        // A width of 0 in the data marks a header that must be refused.
        Assert.Equal(w > 0, ok);
        if (ok)
        {
            Assert.Equal((w, h), (header.Width, header.Height));
            // For 33 × 25 that is 825 luma bytes and two planes of 17 × 13, 1267 in all.
            Assert.Equal(YuvToRgba.PlanarSize(w, h), header.FrameBytes);
        }
        else Assert.NotEmpty(error);
    }
}
