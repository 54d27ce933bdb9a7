namespace MurmurManor.Engine.Tracing;

/// <summary>One trace line: when, what kind, and the kind's fields in order.</summary>
public sealed class TraceEvent
{
    public required string Kind { get; init; }
    public double T { get; init; }
    public double Rt { get; init; }
    public int Frame { get; init; }
    public required IReadOnlyList<KeyValuePair<string, object?>> Fields { get; init; }

    public object? this[string field]
    {
        get
        {
            foreach (var kv in Fields)
                if (kv.Key == field) return kv.Value;
            return null;
        }
    }

    public bool Has(string field) => Fields.Any(kv => kv.Key == field);

    /// <summary>The field as the trace would write it, without quotes for strings ("null" for null).</summary>
    public string FieldText(string field) => TraceWriter.ValueText(this[field]);

    public string ToJson() => TraceWriter.ToJson(this);

    public override string ToString() => ToJson();
}
