/// <summary>One loaded app-open ad; its events may arrive on another thread.</summary>
public interface IDisplayAdAppOpen
{
    void Show();
    void Destroy();
    event Action? FullScreenContentClosed;
    event Action<string>? FullScreenContentFailed;
    event Action? FullScreenContentOpened;
    event Action? ImpressionRecorded;
    /// <summary>Value in micro-units of the currency, and the currency code.</summary>
    event Action<long, string>? Paid;
}
