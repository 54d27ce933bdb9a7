using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Tests.Net;

namespace MurmurManor.Engine.Tests.Devices;

public sealed class AppInfoTests
{
    [Theory]
    [InlineData(null, null, "com.murmurmanor.game", "Murmur Manor", 0)]
    [InlineData("org.example.manor_2", "  Manor Nights ", "org.example.manor_2", "Manor Nights", 0)]
    [InlineData("nodots", "", "com.murmurmanor.game", "Murmur Manor", 2)]
    [InlineData("com.x&ref=1", "Line\nbreak", "com.murmurmanor.game", "Murmur Manor", 2)]
    [InlineData("com.example.game\n", null, "com.murmurmanor.game", "Murmur Manor", 1)]
    [InlineData("com..game", null, "com.murmurmanor.game", "Murmur Manor", 1)]
    [InlineData("com.1game", null, "com.murmurmanor.game", "Murmur Manor", 1)]
    public void Identity_comes_from_the_settings_and_bad_values_fall_back_with_a_warning(
        string? id, string? name, string expectedId, string expectedName, int warnings)
    {
        using var net = new NetWorld();
        if (id != null) net.World.Settings.Set(AppInfo.IdentifierSetting, id);
        if (name != null) net.World.Settings.Set(AppInfo.ProductNameSetting, name);

        var app = new AppInfo(net.World.Settings, net.World.Log);

        Assert.Equal((expectedId, expectedName), (app.Identifier, app.ProductName));
        Assert.Equal(warnings, net.Logs.Count(l => l.Level == LogLevel.Warning));
    }
}
