/// <summary>Alpha fades of fade groups through the tween library.</summary>
internal static class FadeTweens
{
    public static void Kill(FadeGroup group) { }

    public static void FadeTo(FadeGroup group, float alpha, float seconds) => group.Alpha = alpha;
}
