/// <summary>Object tags that tell the aspect-ratio scalers where a child takes its size from.</summary>
public enum ScaleTag
{
    BackgroundScreen = 0,
    Background = 1,
    ItemSize = 2,
}
