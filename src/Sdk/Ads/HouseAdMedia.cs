using MurmurManor.Engine.Core;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.Storage;
using MurmurManor.Engine.UI;

namespace MurmurManor.Sdk.Ads;

/// <summary>
/// Fetches and prepares the media of house ads before they count as loaded, once per creative id: pictures
/// are decoded off the frame thread, a video is saved under the data folder for the video player. A creative
/// whose media cannot be had fails its load with the reason. Answers arrive on the main thread.
/// </summary>
public sealed class HouseAdMedia
{
    public const string CacheFolder = "ad-media";

    private readonly HouseAdClient _client;
    private readonly World _world;
    private readonly Dictionary<string, HouseCreative> _ready = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<HouseCreative?, string?>>> _waiting = new(StringComparer.Ordinal);

    private HouseAdMedia(HouseAdClient client)
    {
        _client = client;
        _world = client.World;
    }

    /// <summary>The world's one cache, shared by every house-ad service of it.</summary>
    public static HouseAdMedia For(HouseAdClient client)
    {
        var media = client.World.Services.Get<HouseAdMedia>();
        if (media != null) return media;
        media = new HouseAdMedia(client);
        client.World.Services.Set(media);
        return media;
    }

    /// <summary>The world's one cache, made with a client of its own when no house-ad service made it first.</summary>
    public static HouseAdMedia For(World world) => world.Services.Get<HouseAdMedia>() ?? For(new HouseAdClient(world));

    /// <summary>The creative's prepared media, or null when it was never loaded.</summary>
    public HouseCreative? Cached(string creativeId) => _ready.GetValueOrDefault(creativeId);

    /// <summary>The media a fill is drawn with: a native ad's icon when it has one, else its media.</summary>
    public static string UrlOf(HouseAdFill fill) => fill.Format == "native" && fill.IconUrl != null ? fill.IconUrl : fill.MediaUrl;

    /// <summary>Asks the backend for an ad and prepares its media: a fill is answered only once they are ready, else as a failure.</summary>
    public void Request(string format, string unit, Action<HouseAdAnswer> done)
    {
        _client.Request(format, unit, answer =>
        {
            if (answer.Fill is not { } fill)
            {
                done(answer);
                return;
            }
            Load(fill, (creative, error) => done(creative != null ? answer : HouseAdAnswer.Failed(error ?? "media")));
        });
    }

    public void Load(HouseAdFill fill, Action<HouseCreative?, string?> done)
        => Load(fill.CreativeId, UrlOf(fill), done, fill.Format is "interstitial" or "rewarded" or "app_open");

    /// <summary>
    /// Prepares the media at <paramref name="url"/> as creative <paramref name="id"/>, or answers the cached ones.
    /// A <paramref name="fullScreen"/> picture is kept compressed once it decoded: it is drawn for a few seconds
    /// now and then, and its pixels would be held for the whole run.
    /// </summary>
    public void Load(string id, string url, Action<HouseCreative?, string?> done, bool fullScreen = false)
    {
        if (_ready.TryGetValue(id, out var ready))
        {
            _world.MainThread.Post(() => done(ready, null));
            return;
        }
        if (_waiting.TryGetValue(id, out var waiting))
        {
            waiting.Add(done);
            return;
        }
        _waiting[id] = [done];
        // Banners, MRECs and icons are made for the reference canvas: a window showing it at half holds them at half.
        var halve = UiSystem.Of(_world) is { IsWindow: true } ui && ui.Textures.Reduction == 2;
        _client.FetchMedia(url, (bytes, error) =>
        {
            if (bytes == null)
            {
                Finish(id, null, "media: " + error);
                return;
            }
            var path = Path.Combine(_world.DataDir, CacheFolder, FileName(id));
            _world.Background.Track(Task.Run(() =>
            {
                var (creative, why) = Prepare(id, bytes, path, fullScreen, halve);
                _world.MainThread.Post(() => Finish(id, creative, why));
            }));
        });
    }

    private void Finish(string id, HouseCreative? creative, string? error)
    {
        if (creative != null) _ready[id] = creative;
        else _world.Log.Warning($"House ads: creative {id}: {error}");
        if (!_waiting.Remove(id, out var callbacks)) return;
        foreach (var done in callbacks) done(creative, error);
    }

    private static (HouseCreative?, string?) Prepare(string id, byte[] bytes, string videoPath, bool fullScreen, bool halve)
    {
        if (IsMp4(bytes))
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(videoPath)!);
                WholeFile.Write(videoPath, bytes);
                return (new HouseCreative(id, null, videoPath), null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (null, "media: the video could not be saved: " + e.Message);
            }
        }
        if (fullScreen)
        {
            // Checked by decoding it; the pixels are made again when it shows.
            return PictureDecoder.CanDecode(bytes, out var why) ? (new HouseCreative(id, null, null, bytes), null) : (null, "media: " + why);
        }
        var picture = PictureDecoder.Decode(bytes, out var error, halve);
        return picture == null ? (null, "media: " + error) : (new HouseCreative(id, picture, null, bytes), null);
    }

    // ISO media: a box whose type is "ftyp" first.
    private static bool IsMp4(byte[] b) => b.Length >= 12 && b[4] == 'f' && b[5] == 't' && b[6] == 'y' && b[7] == 'p';

    // The backend names the creative; only a plain name becomes a file name, anything else its hash.
    internal static string FileName(string id)
    {
        var plain = id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
        var stem = plain ? id : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(id)))[..32];
        return stem + ".mp4";
    }
}
