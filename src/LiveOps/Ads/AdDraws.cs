namespace MurmurManor.LiveOps.Ads;

/// <summary>The random draws of ad answers; one seeded generator so a test sees the same answers every run.</summary>
internal sealed class AdDraws(int? seed)
{
    private readonly Random _random = seed is { } s ? new Random(s) : new Random();
    private readonly Lock _gate = new();

    public double Next()
    {
        lock (_gate)
        {
            return _random.NextDouble();
        }
    }

    public int Next(int count)
    {
        lock (_gate)
        {
            return _random.Next(count);
        }
    }
}
