using System.Globalization;
using System.Text.Json;

namespace MurmurManor.Sdk.RemoteConfig;

/// <summary>
/// A value the server sent. A read of the wrong type (text where a number is wanted, say) gives the
/// registered default for the key instead, and the service writes one warning for it.
/// </summary>
internal sealed class RemoteValue : IRemoteConfigValue
{
    private readonly string _key;
    private readonly JsonElement _value;
    private readonly IRemoteConfigValue _fallback;
    private readonly Action<string, string, JsonValueKind> _wrongType;

    public RemoteValue(string key, JsonElement value, IRemoteConfigValue fallback, Action<string, string, JsonValueKind> wrongType)
    {
        _key = key;
        _value = value;
        _fallback = fallback;
        _wrongType = wrongType;
    }

    public RemoteConfigValueSource Source => RemoteConfigValueSource.RemoteValue;

    public double DoubleValue
    {
        get
        {
            if (_value.ValueKind == JsonValueKind.Number && _value.TryGetDouble(out var d)) return d;
            _wrongType(_key, "a number", _value.ValueKind);
            return _fallback.DoubleValue;
        }
    }

    public bool BooleanValue
    {
        get
        {
            if (_value.ValueKind is JsonValueKind.True or JsonValueKind.False) return _value.GetBoolean();
            _wrongType(_key, "true or false", _value.ValueKind);
            return _fallback.BooleanValue;
        }
    }

    public string StringValue
    {
        get
        {
            if (_value.ValueKind == JsonValueKind.String) return _value.GetString() ?? string.Empty;
            _wrongType(_key, "a text", _value.ValueKind);
            return _fallback.StringValue;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{_key}={_value.GetRawText()}");
}
