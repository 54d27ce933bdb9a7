using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>
/// Runs layout groups and size fitters: groups top-down, fitters bottom-up (so a parent fits the sizes its
/// children settled on), then groups again to place children in the final sizes.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the rectangle's subtree now, instead of waiting for the frame's layout stage.</summary>
    public static void ForceRebuildLayoutImmediate(LayoutRect? rect)
    {
        if (rect == null) return;
        var ui = UiSystem.Of(rect.World);
        ui?.RebuildUnder(rect.Transform);
    }

    internal static void Rebuild(List<LayoutGroup> groups, List<ContentSizeFitter> fitters, Transform? under)
    {
        for (var i = 0; i < groups.Count; i++) groups[i].Depth = DepthOf(groups[i].Transform);
        for (var i = 0; i < fitters.Count; i++) fitters[i].Depth = DepthOf(fitters[i].Transform);
        SortGroups(groups);
        SortFitters(fitters);
        ArrangeAll(groups, under);
        for (var i = fitters.Count - 1; i >= 0; i--)
            if (Inside(fitters[i].Transform, under) && fitters[i].SceneObject.ActiveInHierarchy) Guard(fitters[i], static f => f.Fit());
        ArrangeAll(groups, under);
    }

    private static void ArrangeAll(List<LayoutGroup> groups, Transform? under)
    {
        for (var i = 0; i < groups.Count; i++)
            if (Inside(groups[i].Transform, under) && groups[i].SceneObject.ActiveInHierarchy) Guard(groups[i], static g => g.Arrange());
    }

    // A layout that throws is logged and skipped; the other layouts of the frame still run.
    private static void Guard<T>(T layout, Action<T> run) where T : Behaviour
    {
        try { run(layout); }
        catch (Exception e) { layout.World.Log.Exception(e); }
    }

    private static bool Inside(Transform t, Transform? under) => under == null || t.IsChildOf(under);

    private static int DepthOf(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // Insertion sorts: the lists are nearly sorted from the last frame, and sorting this way allocates nothing.
    private static void SortGroups(List<LayoutGroup> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Depth > x.Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private static void SortFitters(List<ContentSizeFitter> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Depth > x.Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}
