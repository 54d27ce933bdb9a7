/// <summary>One event parameter: a name and either a text or a number.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Text = value ?? string.Empty;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Number = value;
    }

    public string Name { get; }

    /// <summary>The text value, or null when the value is a number.</summary>
    public string? Text { get; }

    public double Number { get; }

    public bool IsNumber => Text == null;

    /// <summary>The value as given: a string or a boxed double.</summary>
    public object Value => Text ?? (object)Number;
}
