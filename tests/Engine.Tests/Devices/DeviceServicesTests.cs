using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Tests.Net;

namespace MurmurManor.Engine.Tests.Devices;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly NetWorld _net = new();
    private readonly FakePrograms _bin = new();

    public void Dispose()
    {
        _net.Dispose();
        _bin.Dispose();
    }

    private DeviceServices Devices() => new(_net.World.Settings, _net.World.Log, _net.World.Trace, _bin.Dir);

    private IEnumerable<string> Warnings => _net.Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    [Theory]
    [InlineData("https://example.com/shop?a=1&b=$(touch x);y", "https://example.com/shop?a=1&b=$(touch x);y")]
    [InlineData(" http://example.com/a b ", "http://example.com/a b")]
    [InlineData("market://details?id=com.murmurmanor.game", "market://details?id=com.murmurmanor.game")]
    public async Task An_accepted_url_reaches_the_opener_as_one_argument_and_the_child_is_reaped(string url, string arg)
    {
        _net.World.Settings.Set(DeviceServices.OpenUrlProgramSetting, _bin.Add("opener"));
        var devices = Devices();

        Assert.True(devices.OpenUrl(url));
        Assert.Equal(0, await devices.Launcher.LastExit!.WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.Equal(new[] { arg }, _bin.ArgsOf("opener"));
        Assert.False(File.Exists(Path.Combine(_bin.Dir, "x")));
        var stat = $"/proc/{devices.Launcher.LastProcessId}/stat";
        Assert.False(File.Exists(stat) && File.ReadAllText(stat).Split(' ')[2] == "Z", "the opener was left a zombie");
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("intent://scan/#Intent;end")]
    [InlineData("/relative/path")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("https://example.com/\n--help")]
    public void Other_links_are_refused_with_one_log_line_and_nothing_runs(string? url)
    {
        _net.World.Settings.Set(DeviceServices.OpenUrlProgramSetting, _bin.Add("opener"));
        var devices = Devices();

        Assert.False(devices.OpenUrl(url));

        Assert.Null(devices.Launcher.LastExit);
        Assert.Null(_bin.ArgsOf("opener"));
        Assert.Single(Warnings);
        Assert.Contains(_net.Trace, e => e.Kind == "url.open" && Equals(e["ok"], false));
    }

    [Fact]
    public void A_missing_opener_is_one_log_line()
    {
        _net.World.Settings.Set(DeviceServices.OpenUrlProgramSetting, "no-such-opener");

        Assert.False(Devices().OpenUrl("https://example.com/"));

        Assert.Contains("no-such-opener is not installed", Assert.Single(Warnings));
    }

    [Theory]
    [InlineData(new[] { "nm-connection-editor", "gnome-control-center" }, "nm-connection-editor", new string[0])]
    [InlineData(new[] { "gnome-control-center" }, "gnome-control-center", new[] { "network" })]
    [InlineData(new string[0], null, null)]
    public async Task Network_settings_open_the_first_panel_found_or_say_there_is_none(string[] installed, string? used, string[]? args)
    {
        foreach (var p in installed) _bin.Add(p);
        var devices = Devices();

        Assert.Equal(used != null, devices.OpenNetworkSettings());

        if (used == null)
        {
            Assert.Equal("No network settings on this desktop", Assert.Single(Warnings));
            return;
        }
        await devices.Launcher.LastExit!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(args, _bin.ArgsOf(used));
        foreach (var other in installed.Where(p => p != used)) Assert.Null(_bin.ArgsOf(other));
    }
}
