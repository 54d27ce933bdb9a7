/// <summary>Small shared helpers of the framework that the game uses.</summary>
public static class FrameWorkUtility
{
    /// <summary>Shows or hides a fade group: stops its tweens, fades its alpha, and lets it block input only when shown.</summary>
    public static void SetActive(FadeGroup? group, bool isActive, float fadeTime = 0)
    {
        if (group == null) return;
        FadeTweens.Kill(group);
        var target = isActive ? 1f : 0f;
        if (fadeTime <= 0) group.Alpha = target;
        else FadeTweens.FadeTo(group, target, fadeTime);
        group.BlocksInput = isActive;
    }

    public static void Log(Exception exception) => MurmurManor.Engine.Logging.Log.Error(string.Format("[Exception]{0}", exception.Message));

    /// <summary>Fisher–Yates shuffle in place with a new generator.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var rng = NewRandom();
        var n = list.Count;
        while (n > 1)
        {
            var k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    // A fresh generator each call, seeded from the run's generator so seeded runs repeat.
    private static Random NewRandom()
    {
        var world = World.CurrentOrNull;
        return world != null ? new Random(world.Random.Next()) : new Random();
    }
}
