using System.Globalization;
using System.Text.Json;

namespace MurmurManor.Engine.Video;

/// <summary>A video file's facts, as ffprobe reports them (read from the MP4 header when it can tell).</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Duration, bool HasAudio)
{
    /// <summary>The picture is tagged with the HD colour matrix; untagged pictures convert as standard definition, as ffmpeg does.</summary>
    public bool Bt709 { get; init; }

    /// <summary>Reads ffprobe's JSON (-show_streams -show_format); null when there is no usable video stream.</summary>
    public static VideoInfo? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array) return null;
            JsonElement? video = null;
            var hasAudio = false;
            foreach (var s in streams.EnumerateArray())
            {
                var type = Text(s, "codec_type");
                if (type == "video" && video == null && !IsPicture(s)) video = s;
                else if (type == "audio") hasAudio = true;
            }
            if (video is not { } v) return null;
            var width = Int(v, "width");
            var height = Int(v, "height");
            var rate = Rate(Text(v, "avg_frame_rate"));
            if (rate <= 0) rate = Rate(Text(v, "r_frame_rate"));
            if (width <= 0 || height <= 0 || rate <= 0 || rate > 1000) return null;
            var duration = Number(Text(v, "duration"));
            if (duration <= 0 && doc.RootElement.TryGetProperty("format", out var format)) duration = Number(Text(format, "duration"));
            long frames = (long)Number(Text(v, "nb_frames"));
            if (frames <= 0) frames = (long)Math.Round(duration * rate);
            if (frames <= 0) return null;
            if (duration <= 0) duration = frames / rate;
            return new VideoInfo(width, height, rate, frames, duration, hasAudio) { Bt709 = Text(v, "color_space") == "bt709" };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // Cover art inside an audio file shows up as a one-picture video stream.
    private static bool IsPicture(JsonElement s)
        => s.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var a)
            && a.ValueKind == JsonValueKind.Number && a.GetInt32() == 1;

    private static string? Text(JsonElement e, string name)
        => e.TryGetProperty(name, out var p) ? p.ValueKind switch
        {
            JsonValueKind.String => p.GetString(),
            JsonValueKind.Number => p.GetRawText(),
            _ => null,
        } : null;

    private static int Int(JsonElement e, string name) => (int)Number(Text(e, name));

    private static double Number(string? text)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    private static double Rate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var slash = text.IndexOf('/');
        if (slash < 0) return Number(text);
        var den = Number(text[(slash + 1)..]);
        return den == 0 ? 0 : Number(text[..slash]) / den;
    }
}
