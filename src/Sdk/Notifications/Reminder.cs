namespace MurmurManor.Sdk.Notifications;

/// <summary>One reminder of the schedule file, from its scheduling until it is cancelled, dropped or cleared from the shade.</summary>
public sealed class Reminder
{
    public int Id { get; set; }
    /// <summary>The reminder's kind, as the game gave it.</summary>
    public string Type { get; set; } = string.Empty;
    public string Title { get; set; } = string.Empty;
    public string Body { get; set; } = string.Empty;
    public string Group { get; set; } = string.Empty;
    /// <summary>Local time, "yyyy-MM-ddTHH:mm:ss".</summary>
    public string At { get; set; } = string.Empty;
    public string SmallIcon { get; set; } = string.Empty;
    public string LargeIcon { get; set; } = string.Empty;
    public int? Badge { get; set; }
    /// <summary>The user timer that shows it while the game is closed, once one was made.</summary>
    public string? Timer { get; set; }
    public bool Shown { get; set; }
    /// <summary>The id the session's notification server gave it when shown; 0 when shown in the game or not yet.</summary>
    public uint BusId { get; set; }

    public const string TimeFormat = "yyyy-MM-ddTHH:mm:ss";

    [System.Text.Json.Serialization.JsonIgnore]
    public DateTime? When
        => DateTime.TryParseExact(At, TimeFormat, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeLocal, out var t) ? t : null;
}
