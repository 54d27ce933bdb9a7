namespace MurmurManor.Sdk.Tests.Notifications;

/// <summary>A local clock that says what the test tells it; local time is UTC, so the times read as written.</summary>
public sealed class FixedClock : TimeProvider
{
    public FixedClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Now, DateTimeKind.Utc));

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
