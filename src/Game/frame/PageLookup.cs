/// <summary>The find-when-not-authored look-ups screens and popups share; each logs that it filled its field.</summary>
internal static class PageLookup
{
    /// <summary>The component of type T on the page's own object, when <paramref name="field"/> is empty.</summary>
    public static T? Own<T>(Behaviour page, ref T? field, string fieldName) where T : Behaviour
    {
        if (field == null)
        {
            field = page.GetComponent<T>();
            Logged(page, fieldName);
        }
        return field;
    }

    /// <summary>The child named "Background", when <paramref name="field"/> is empty; logged even when there is none.</summary>
    public static LayoutRect? Background(Behaviour page, ref LayoutRect? field)
    {
        if (field == null)
        {
            field = page.Transform.Find("Background")?.GetComponent<LayoutRect>();
            Logged(page, "Background");
        }
        return field;
    }

    private static void Logged(Behaviour page, string fieldName)
        => MurmurManor.Engine.Logging.Log.Info("Reset " + fieldName + " in " + page.GetType().Name);
}
