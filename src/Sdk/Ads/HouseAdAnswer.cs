namespace MurmurManor.Sdk.Ads;

/// <summary>What one ad request came to: a fill, no fill, or a failure with its error text.</summary>
public sealed record HouseAdAnswer(HouseAdFill? Fill, string? Error)
{
    public const string NoFillError = "no fill";

    public bool Filled => Fill != null;

    public static HouseAdAnswer Of(HouseAdFill fill) => new(fill, null);

    public static HouseAdAnswer NoFill() => new(null, NoFillError);

    public static HouseAdAnswer Failed(string error) => new(null, error);
}
