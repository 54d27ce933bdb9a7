using System.Text.RegularExpressions;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Devices;

/// <summary>
/// The app's package identifier and product name, from the settings "app.identifier" and "app.product_name".
/// The identifier goes into store links, so anything that is not a dotted identifier falls back to the default.
/// </summary>
public sealed partial class AppInfo
{
    public const string IdentifierSetting = "app.identifier";
    public const string ProductNameSetting = "app.product_name";
    public const string DefaultIdentifier = "com.murmurmanor.game";
    public const string DefaultProductName = "Murmur Manor";
    private const int MaxProductName = 100;

    public AppInfo(Settings settings, Logger log)
    {
        Identifier = DefaultIdentifier;
        ProductName = DefaultProductName;
        var id = settings.GetString(IdentifierSetting);
        if (id != null)
        {
            if (IdentifierPattern().IsMatch(id)) Identifier = id;
            else log.Warning($"Setting {IdentifierSetting} is not a package identifier ('{Clip(id)}'); using {DefaultIdentifier}");
        }
        var name = settings.GetString(ProductNameSetting)?.Trim();
        if (name != null)
        {
            if (name.Length > 0 && name.Length <= MaxProductName && !name.Any(char.IsControl)) ProductName = name;
            else log.Warning($"Setting {ProductNameSetting} must be a short line of text; using {DefaultProductName}");
        }
    }

    /// <summary>Like "com.murmurmanor.game": two or more dot-separated parts of letters, digits and '_', each starting with a letter.</summary>
    public string Identifier { get; }

    public string ProductName { get; }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+\z")]
    private static partial Regex IdentifierPattern();

    private static string Clip(string s) => s.Length <= 80 ? s : s[..80] + "...";
}
