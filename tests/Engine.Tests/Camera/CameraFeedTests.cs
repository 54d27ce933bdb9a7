/*
 * Exercises the camera feed on the built-in virtual camera and the listing of capture devices on a
 * made-up directory tree. The constructor turns the virtual camera on in the settings before the
 * engine harness is built, and the tests then step frames by hand and read the feed's state after
 * each. xUnit makes a new instance for each test, so a setting changed in one does not reach the
 * others.
 */
using MurmurManor.Engine.Camera;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tests.Video;

namespace MurmurManor.Engine.Tests.Camera;

public sealed class CameraFeedTests : IDisposable
{
    private readonly EngineHarness _h;

    public CameraFeedTests()
    {
        var settings = new Settings();
        settings.Set("camera.virtual", "true");
        _h = new EngineHarness(settings: settings);
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_virtual_camera_reports_16_by_16_then_delivers_moving_frames()
    {
        var device = Assert.Single(CameraFeed.Devices, d => d.Name == CameraFeed.VirtualCameraName);
        Assert.True(device.IsFrontFacing);

        var feed = new CameraFeed(device.Name);
        feed.Start();
        Assert.True(feed.IsPlaying);
        // Until the first picture arrives the feed is playing but reports 16 by 16, here still
        // after one frame. Code that needs the real size must wait for DidUpdateThisFrame.
        Assert.Equal((16, 16), (feed.Width, feed.Height));
        _h.Frame();
        Assert.Equal((16, 16), (feed.Width, feed.Height));
        Assert.False(feed.DidUpdateThisFrame);

        _h.FramesUntil(() => feed.DidUpdateThisFrame, 10);
        Assert.Equal((640, 480), (feed.Width, feed.Height));
        Assert.Equal(0, feed.VideoRotationAngle);
        // ToArray takes a copy, so the later comparison is with the first picture even if the
        // texture reuses its pixel array.
        var first = feed.Texture.Pixels.ToArray();
        var version = feed.Texture.Version;
        // A changed Version is the sign that a new picture was put in the texture.
        _h.FramesUntil(() => feed.Texture.Version != version, 5);
        Assert.NotEqual(first, feed.Texture.Pixels);

        // 30 pictures a second on a 60 Hz step: every other frame brings one.
        var updates = 0;
        // Sixty frames are one second and should bring 30 pictures; one more or less is allowed
        // for where the count begins.
        for (var i = 0; i < 60; i++)
        {
            _h.Frame();
            if (feed.DidUpdateThisFrame) updates++;
        }
        Assert.InRange(updates, 29, 31);

        feed.Stop();
        Assert.False(feed.IsPlaying);
        var start = Assert.Single(_h.Events("camera.start"));
        // The start event carries the name and the real size of 640 by 480, not the 16 by 16
        // reported at first.
        Assert.Equal(new object?[] { CameraFeed.VirtualCameraName, 640, 480 }, start.Fields.Select(f => f.Value));
        var stop = Assert.Single(_h.Events("camera.stop"));
        Assert.Equal(CameraFeed.VirtualCameraName, stop.Fields[0].Value);
    }

    [Fact]
    public void Without_the_virtual_camera_or_a_device_the_list_is_empty_and_start_does_nothing()
    {
        // The setting is changed after the harness was built, so the device list has to follow its
        // current value.
        _h.World.Settings.Set("camera.virtual", "false");
        if (Directory.GetFiles("/dev", "video*").Length > 0) return; // a machine with a webcam lists it
        Assert.Empty(CameraFeed.Devices);
        var feed = new CameraFeed();
        feed.Start();
        _h.Frames(5);
        Assert.False(feed.IsPlaying);
        Assert.Equal((16, 16), (feed.Width, feed.Height));
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void Capture_devices_are_named_from_sysfs_and_metadata_nodes_are_skipped()
    {
        // Two directories take the place of /dev and the sysfs folder, and CaptureDevices.List is
        // given both.
        var root = Path.Combine(_h.DataDir, "fake");
        var dev = Directory.CreateDirectory(Path.Combine(root, "dev")).FullName;
        var sys = Directory.CreateDirectory(Path.Combine(root, "sys")).FullName;
        // A null label or index leaves that file out. The text ends in a newline, which must not
        // show up in the device name.
        void Node(string name, string? label, string? index)
        {
            File.WriteAllText(Path.Combine(dev, name), "");
            var dir = Directory.CreateDirectory(Path.Combine(sys, name)).FullName;
            if (label != null) File.WriteAllText(Path.Combine(dir, "name"), label + "\n");
            if (index != null) File.WriteAllText(Path.Combine(dir, "index"), index + "\n");
        }
        // The nodes are made out of order, and the list must be sorted by number: 0, 2, 10, where
        // sorting as text would put video10 before video2. The node video1 is skipped for its
        // index of 1, video2 has no sysfs files and is listed under its node name, and videoX is
        // left out for having no number.
        Node("video10", "Second Cam", "0");
        Node("video0", "Desk Cam", "0");
        Node("video1", "Desk Cam", "1");
        Node("video2", null, null);
        File.WriteAllText(Path.Combine(dev, "videoX"), "");

        var list = CaptureDevices.List(dev, sys);

        Assert.Equal(["Desk Cam", "video2", "Second Cam"], list.Select(d => d.Name));
        Assert.Equal([Path.Combine(dev, "video0"), Path.Combine(dev, "video2"), Path.Combine(dev, "video10")], list.Select(d => d.Path));
        Assert.All(list, d => Assert.True(d.IsFrontFacing));
    }
}
