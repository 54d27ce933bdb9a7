using MurmurManor.Engine.Core;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.Video;

namespace MurmurManor.Engine.Camera;

/// <summary>
/// A running camera picture. It reports 16 × 16 until its first real frame arrives; the latest frame is in
/// <see cref="Texture"/>. Webcams come from /dev/video* through ffmpeg; the setting "camera.virtual" adds a
/// test-pattern camera that needs nothing.
/// </summary>
public sealed class CameraFeed
{
    public const string VirtualCameraName = "Virtual Camera";
    private const int UnknownSize = 16;

    private World? _world;
    private ICameraSource? _source;
    private bool _delivered;

    /// <summary>A feed on the named device; null or empty means the first camera of the list.</summary>
    public CameraFeed(string? deviceName = null) => DeviceName = deviceName ?? string.Empty;

    public string DeviceName { get; private set; }
    public int Width { get; private set; } = UnknownSize;
    public int Height { get; private set; } = UnknownSize;
    public bool IsPlaying { get; private set; }
    /// <summary>How far the picture is turned; a desktop camera is upright.</summary>
    public int VideoRotationAngle => 0;
    public bool DidUpdateThisFrame { get; private set; }
    public RenderTexture Texture { get; } = new(UnknownSize, UnknownSize);

    /// <summary>The cameras of the running world.</summary>
    public static IReadOnlyList<CameraDevice> Devices => ListDevices(World.Current);

    public static IReadOnlyList<CameraDevice> ListDevices(World world)
    {
        var list = new List<CameraDevice>();
        if (world.Settings.GetBool("camera.virtual")) list.Add(new CameraDevice(VirtualCameraName, true, null));
        var real = CaptureDevices.List("/dev", "/sys/class/video4linux");
        // Real webcams need ffmpeg; asking only when one exists keeps camera-less machines quiet.
        if (real.Count > 0 && FfmpegTools.For(world).IsAvailable) list.AddRange(real);
        return list;
    }

    public void Start()
    {
        if (IsPlaying) return;
        var world = World.Current;
        var devices = ListDevices(world);
        var device = string.IsNullOrEmpty(DeviceName)
            ? devices.FirstOrDefault()
            : devices.FirstOrDefault(d => d.Name == DeviceName);
        if (device == null)
        {
            world.Log.Warning(string.IsNullOrEmpty(DeviceName) ? "No camera to start." : $"Camera not found: {DeviceName}");
            return;
        }
        DeviceName = device.Name;
        _world = world;
        _source = device.Path == null
            ? new VirtualCameraSource()
            : new WebcamSource(FfmpegTools.For(world), world.Log, device.Path);
        Width = Height = UnknownSize;
        Texture.Resize(UnknownSize, UnknownSize);
        _delivered = false;
        IsPlaying = true;
        world.InputStage += Pump;
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        DidUpdateThisFrame = false;
        _world!.InputStage -= Pump;
        _source?.Dispose();
        _source = null;
        _world.Trace.Emit("camera.stop", "device", DeviceName, "width", Width, "height", Height);
    }

    private void Pump()
    {
        DidUpdateThisFrame = false;
        if (_source == null || !_source.TryDeliver(Texture, _world!.Clock.UnscaledDeltaTime)) return;
        Width = Texture.Width;
        Height = Texture.Height;
        DidUpdateThisFrame = true;
        if (_delivered) return;
        _delivered = true;
        _world.Trace.Emit("camera.start", "device", DeviceName, "width", Width, "height", Height);
    }
}
