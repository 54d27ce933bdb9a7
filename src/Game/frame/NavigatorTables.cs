/// <summary>The registration, lookup and back-key steps both navigators share.</summary>
internal static class NavigatorTables
{
    /// <summary>
    /// Screens are all in the table before the first screen's OnInit runs, so that hook can already
    /// look up another screen; popups are added only after every screen's OnInit has returned. Keep
    /// the adding and initialising loops apart for this.
    /// </summary>
    public static void Register(ScreenBase[] screens, Dictionary<string, ScreenBase> dicScreens, PopupBase[] popups, Dictionary<string, PopupBase> dicPopups)
    {
        foreach (var s in screens)
        {
            var key = s.GetName();
            if (dicScreens.ContainsKey(key))
            {
                MurmurManor.Engine.Logging.Log.Error("Invalid screen name " + key + " of gameObject " + s.SceneObject.Name);
                // Only the table entry is skipped: the screen stays in the array, so it still gets
                // OnInit and the back key but cannot be found by type.
                continue;
            }
            dicScreens.Add(key, s);
        }
        foreach (var s in screens) s.OnInit();
        // The first popup under a name wins and later ones are dropped without a log, though
        // OnInit below still runs on them.
        foreach (var p in popups) dicPopups.TryAdd(p.GetName(), p);
        foreach (var p in popups) p.OnInit();
    }

    /// <summary>
    /// With three popups the order is 2, 1, 0, and the first OnBack to return true ends the walk.
    /// Pages are asked whether or not they are showing, so an override that cares must check
    /// isShowing.
    /// </summary>
    public static void Back(ScreenBase[] screens, PopupBase[] popups)
    {
        for (var i = popups.Length - 1; i >= 0; i--)
            if (popups[i].OnBack()) return;
        for (var i = screens.Length - 1; i >= 0; i--)
            if (screens[i].OnBack()) return;
    }

    private static string Key<T>() => KeyOf<T>.Value;

    // Held here: the runtime keeps a type's name only weakly and builds it anew after a collection, and screens are
    // looked up every frame.
    private static class KeyOf<T>
    {
        /// <summary>
        /// Has to equal the page's GetName, which by default is the full name of its runtime type.
        /// Asking for a base class therefore does not find a derived page.
        /// </summary>
        public static readonly string Value = typeof(T).FullName ?? typeof(T).Name;
    }

    public static T? ShowScreen<T>(Dictionary<string, ScreenBase> table) where T : ScreenBase
    {
        if (!table.TryGetValue(Key<T>(), out var s))
        {
            MurmurManor.Engine.Logging.Log.Error("Invalid screen " + Key<T>());
            return null;
        }
        s.OnShow();
        // The cast gives null when GetName was overridden and the entry is of another type; OnShow
        // has run by then.
        return s as T;
    }

    public static T? HideScreen<T>(Dictionary<string, ScreenBase> table) where T : ScreenBase
    {
        // Hiding a page that was never registered is quiet, while ShowScreen logs an error for it.
        if (!table.TryGetValue(Key<T>(), out var s)) return null;
        s.OnHide();
        return s as T;
    }

    public static T? GetScreen<T>(Dictionary<string, ScreenBase> table) where T : ScreenBase
        => table.TryGetValue(Key<T>(), out var s) ? s as T : null;

    public static T? ShowPopup<T>(Dictionary<string, PopupBase> table) where T : PopupBase
    {
        if (!table.TryGetValue(Key<T>(), out var p)) return null;
        p.OnShow();
        return p as T;
    }

    public static T? HidePopup<T>(Dictionary<string, PopupBase> table) where T : PopupBase
    {
        if (!table.TryGetValue(Key<T>(), out var p)) return null;
        p.OnHide();
        return p as T;
    }

    public static T? GetPopup<T>(Dictionary<string, PopupBase> table) where T : PopupBase
        => table.TryGetValue(Key<T>(), out var p) ? p as T : null;
}
