/*
 * Wraps one boxed value and converts it on each read, according to its runtime type. Of wraps a
 * registered default, while Static is the one shared instance with no value. Conversions do not
 * throw on an unsupported type or unreadable text: they fall back to zero or false.
 */
using System.Globalization;

/// <summary>A value that did not come from the server: a registered default, or the empty static value.</summary>
public sealed class RemoteConfigDefaultValue : IRemoteConfigValue
{
    public static readonly RemoteConfigDefaultValue Static = new(null, RemoteConfigValueSource.StaticValue);

    private readonly object? _value;

    private RemoteConfigDefaultValue(object? value, RemoteConfigValueSource source)
    {
        _value = value;
        Source = source;
    }

    public static RemoteConfigDefaultValue Of(object? value) => new(value, RemoteConfigValueSource.DefaultValue);

    public RemoteConfigValueSource Source { get; }

    /// <summary>
    /// Text is parsed with a point as decimal separator on any device: "1.5" gives 1.5, "abc" gives
    /// 0.
    /// </summary>
    public double DoubleValue => _value switch
    {
        int i => i,
        long l => l,
        float f => f,
        double d => d,
        bool b => b ? 1 : 0,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => 0,
    };

    public bool BooleanValue => _value switch
    {
        bool b => b,
        int i => i != 0,
        long l => l != 0,
        double d => d != 0,
        string s => s.Equals("true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    /// <summary>
    /// Booleans need their own arm, since bool's ToString would give "True" rather than "true".
    /// </summary>
    public string StringValue => _value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => _value.ToString() ?? string.Empty,
    };
}
