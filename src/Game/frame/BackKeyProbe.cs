/// <summary>Whether the device back key went down this frame.</summary>
internal static class BackKeyProbe
{
    public static bool WentDown() => false;
}
