using System.Security.Cryptography;

namespace MurmurManor.LiveOps.Config;

/// <summary>A checked remote-config file, ready to serve: the response body and its ETag.</summary>
internal sealed class RemoteConfigDocument
{
    private RemoteConfigDocument(byte[] body)
    {
        Body = body;
        ETag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 16)) + "\"";
    }

    /// <summary>UTF-8 JSON <c>{"values":{...}}</c>.</summary>
    public byte[] Body { get; }

    public string ETag { get; }

    public static RemoteConfigDocument Empty { get; } = new("{\"values\":{}}"u8.ToArray());

    public static RemoteConfigDocument FromValues(IReadOnlyList<(string Key, JsonElement Value)> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("values");
            foreach (var (key, value) in values)
            {
                writer.WritePropertyName(key);
                // Numbers keep their written form: 20.9 goes out as 20.9, the game truncates.
                value.WriteTo(writer);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return new RemoteConfigDocument(buffer.ToArray());
    }
}
