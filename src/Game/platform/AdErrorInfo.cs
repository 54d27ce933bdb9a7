/// <summary>An ad network's error: a short message and a longer text form for the log.</summary>
public sealed record AdErrorInfo(string Message, string Text)
{
    public AdErrorInfo(string message) : this(message, message) { }

    public override string ToString() => Text;
}
