using MurmurManor.Engine.Video;

namespace MurmurManor.Engine.Tests.Video;

public sealed class YuvScalerTests
{
    public static TheoryData<int, int, int, int> Sizes => new()
    {
        { 32, 24, 24, 18 }, // three quarters, as the portrait clip in the default window
        { 27, 19, 20, 17 }, // odd on both sides
        { 20, 16, 35, 27 }, // up
        { 31, 30, 16, 16 }, // nearly half: sources too far apart for the vector window
        { 16, 16, 1, 1 },
        { 1, 1, 3, 2 },
    };

    /// <summary>
    /// Flat planes but one, which rises by 5 a sample along one axis: the colour of each output pixel then says
    /// where in that plane it was sampled. No channel reaches its limits up to 32 samples across and down.
    /// </summary>
    private static byte[] Ramp(int w, int h, bool chroma, bool alongX)
    {
        var cw = (w + 1) / 2;
        var ch = (h + 1) / 2;
        var yuv = new byte[YuvToRgba.PlanarSize(w, h)];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            yuv[y * w + x] = (byte)(chroma ? 100 : 40 + 5 * (alongX ? x : y));
        for (var y = 0; y < ch; y++)
        for (var x = 0; x < cw; x++)
        {
            yuv[w * h + y * cw + x] = (byte)(chroma ? 98 + 5 * (alongX ? x : y) : 128);
            yuv[w * h + cw * ch + y * cw + x] = 128;
        }
        return yuv;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_pixel_is_sampled_where_its_centre_falls_and_the_vector_path_matches_the_plain_one(int w, int h, int outW, int outH)
    {
        foreach (var (chroma, alongX) in new[] { (false, true), (false, false), (true, true), (true, false) })
        {
            var yuv = Ramp(w, h, chroma, alongX);
            var scaler = new YuvScaler(w, h, outW, outH);
            var fast = new byte[outW * outH * 4];
            var plain = new byte[fast.Length];
            scaler.Convert(yuv, fast, bt709: false);
            scaler.Convert(yuv, plain, bt709: false, vectors: false);
            Assert.Equal(plain, fast);

            var worst = 0.0;
            for (var y = 0; y < outH; y++)
            for (var x = 0; x < outW; x++)
            {
                // Centres onto centres, clamped at the edges. A chroma sample serves two by two output pixels,
                // centred between them, as in 4:2:0.
                double at;
                if (!chroma) at = alongX ? (x + 0.5) * w / outW - 0.5 : (y + 0.5) * h / outH - 0.5;
                else at = alongX ? (x / 2 * 2 + 1.0) * w / outW / 2 - 0.5 : (y / 2 * 2 + 1.0) * h / outH / 2 - 0.5;
                var length = chroma ? (alongX ? (w + 1) / 2 : (h + 1) / 2) : alongX ? w : h;
                at = Math.Clamp(at, 0, length - 1);
                var i = (y * outW + x) * 4;
                var seen = chroma ? fast[i + 2] - fast[i] : fast[i];
                var wanted = chroma ? 2.017232 * (98 + 5 * at - 128) : 1.164383 * (40 + 5 * at - 16);
                worst = Math.Max(worst, Math.Abs(seen - wanted));
                Assert.Equal(255, fast[i + 3]);
            }
            // Rounding of 64th weights, of the 8-bit rows and of the conversion; half a sample off would be 2.9 and 5.
            Assert.InRange(worst, 0, chroma ? 2.5 : 1.5);
        }
    }

    [Fact]
    public void Random_pictures_give_the_same_bytes_on_both_paths()
    {
        var rng = new Random(7);
        foreach (var (w, h, outW, outH) in new[] { (720, 1280, 540, 960), (97, 61, 70, 50), (50, 34, 129, 77) })
        {
            var yuv = new byte[YuvToRgba.PlanarSize(w, h)];
            rng.NextBytes(yuv);
            var scaler = new YuvScaler(w, h, outW, outH);
            var fast = new byte[outW * outH * 4];
            var plain = new byte[fast.Length];
            scaler.Convert(yuv, fast, bt709: true);
            scaler.Convert(yuv, plain, bt709: true, vectors: false);
            Assert.Equal(plain, fast);
        }
    }
}
