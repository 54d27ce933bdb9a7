/*
 * Checks how UIManager gathers the pages below it, registers them by class, shows and hides them,
 * and passes the back key on. Navigator builds a whole hierarchy with hooks deferred, so the
 * manager sees every page when its own hook runs, and Page makes one screen or popup with its fade
 * group assigned. The nested page classes count shows and write to a shared log, which lets the
 * tests read call order. Results are read from page state, trace events and log lines.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Frame;

public class NavigatorTests
{
    public class ScreenA : ScreenBase
    {
        /// <summary>
        /// Counts OnShow calls, so a repeated show is visible even though the page's state does not
        /// change.
        /// </summary>
        public int Shows;
        public bool HandlesBack;
        public List<string>? BackLog;
        public override void OnShow() { base.OnShow(); Shows++; }
        /// <summary>
        /// Returning true ends the walk over the pages. The entry is prefixed with the class name
        /// and a colon, while popups log only the object name; the back key test strips the prefix.
        /// </summary>
        public override bool OnBack() { BackLog?.Add(GetName() + ":" + SceneObject.Name); return HandlesBack; }
    }

    public class ScreenB : ScreenBase { }

    public class PopupA : PopupBase
    {
        public bool HandlesBack;
        public List<string>? BackLog;
        public override bool OnBack() { BackLog?.Add(SceneObject.Name); return HandlesBack; }
    }

    public class PopupB : PopupA { }

    private static T Page<T>(string name, Transform parent) where T : Behaviour, new()
    {
        var o = new SceneObject(name, parent);
        var group = o.AddComponent<FadeGroup>();
        var page = o.AddComponent<T>();
        // The fade group is authored, as in the game's scenes: the navigator hides pages before their own creation hook runs.
        if (page is ScreenBase s) s.cvGroup = group;
        if (page is PopupBase p) p.canvasGroup = group;
        return page;
    }

    private static UIManager Navigator(FrameWorld w, Action<Transform> build)
    {
        UIManager ui;
        // Hooks wait until this block ends. Without that, the manager's hook would run on
        // AddComponent, before build has added a single page.
        using (w.World.Scenes.DeferHooks())
        {
            var root = new SceneObject("UI");
            ui = root.AddComponent<UIManager>();
            build(root.Transform);
        }
        return ui;
    }

    [Fact]
    public void CollectsScreensAndPopupsDepthFirstButNotUnderPlainContainers()
    {
        using var w = new FrameWorld();
        var ui = Navigator(w, root =>
        {
            var a = Page<ScreenA>("A", root);
            // A popup nested in a screen is found because the search goes on below pages; the same
            // search stops at Container, which carries no page.
            Page<PopupA>("InsideA", a.Transform);
            var container = new SceneObject("Container", root);
            Page<ScreenB>("Hidden", container.Transform);
            Page<PopupB>("P2", root);
        });
        Assert.Equal(new[] { "A" }, ui.arrScreens.Select(s => s.SceneObject.Name));
        Assert.Equal(new[] { "InsideA", "P2" }, ui.arrPopups.Select(p => p.SceneObject.Name));
        // The screen exists in the scene but was not collected, so asking for it returns null and
        // logs an error instead of throwing.
        Assert.Null(ui.ShowScreen<ScreenB>());
        Assert.Contains("Invalid screen " + typeof(ScreenB).FullName, w.Texts(LogLevel.Error));
    }

    [Fact]
    public void EveryPageStartsHiddenAndShowHideFadeAndTrace()
    {
        using var w = new FrameWorld();
        var ui = Navigator(w, root =>
        {
            Page<ScreenA>("A", root);
            Page<PopupA>("P", root);
        });
        var a = ui.GetScreen<ScreenA>()!;
        var p = ui.GetPopup<PopupA>()!;
        Assert.False(a.isShowing);
        Assert.Equal(0f, a.cvGroup!.Alpha);
        Assert.False(a.cvGroup.BlocksInput);
        Assert.False(p.canvasGroup!.Interactable);

        Assert.Same(a, ui.ShowScreen<ScreenA>());
        ui.ShowScreen<ScreenA>(); // showing again runs OnShow again
        Assert.Equal(2, a.Shows);
        Assert.Equal((1f, true, true, true), (a.cvGroup.Alpha, a.cvGroup.BlocksInput, a.cvGroup.Interactable, a.isShowing));
        ui.ShowPopup<PopupA>();
        ui.HideScreen<ScreenA>();
        Assert.Equal((0f, false, false), (a.cvGroup.Alpha, a.cvGroup.Interactable, a.isShowing));
        Assert.True(p.isShowing);
        // The first two events predate the calls above, from registration hiding both pages, so
        // they are skipped; the four that remain match the four show and hide calls in order.
        var kinds = w.Events.Where(e => e.Kind.StartsWith("screen.") || e.Kind.StartsWith("popup.")).Select(e => e.Kind + ":" + e.FieldText("name")).ToList();
        Assert.Equal(new[] { "screen.shown", "screen.shown", "popup.shown", "screen.hidden" },
            kinds.Skip(2).Select(k => k.Split(':')[0]));
        // Hiding an unknown screen is quiet: it returns null like ShowScreen does, but logs no
        // error.
        Assert.Null(ui.HideScreen<ScreenB>());
        Assert.DoesNotContain(w.Texts(LogLevel.Error), t => t.Contains(nameof(ScreenB)));
    }

    [Fact]
    public void DuplicateScreenClassRegistersTheFirstAndNamesTheSecond()
    {
        using var w = new FrameWorld();
        var ui = Navigator(w, root =>
        {
            Page<ScreenA>("First", root);
            Page<ScreenA>("Second", root);
        });
        Assert.Equal("First", ui.GetScreen<ScreenA>()!.SceneObject.Name);
        Assert.Contains("Invalid screen name " + typeof(ScreenA).FullName + " of gameObject Second", w.Texts(LogLevel.Error));
        // Losing the registration does not leave a page visible; the collected screens are hidden
        // whether or not their class was already taken.
        Assert.All(ui.arrScreens, s => Assert.False(s.isShowing));
    }

    [Theory]
    [InlineData(false, false, "P2,P1,S2,S1")]
    [InlineData(true, false, "P2")]
    [InlineData(false, true, "P2,P1,S2")]
    public void BackKeyAsksPopupsLastFirstThenScreens(bool popupHandles, bool lastScreenHandles, string expected)
    {
        using var w = new FrameWorld();
        var log = new List<string>();
        var ui = Navigator(w, root =>
        {
            Page<ScreenA>("S1", root).BackLog = log;
            // S2 shares its class with S1, so it cannot be looked up by type, yet it is still
            // asked: the back key walks the collected pages, not the registered classes.
            var s2 = Page<ScreenA>("S2", root);
            s2.BackLog = log;
            s2.HandlesBack = lastScreenHandles;
            Page<PopupA>("P1", root).BackLog = log;
            var p2 = Page<PopupB>("P2", root);
            p2.BackLog = log;
            p2.HandlesBack = popupHandles;
        });
        // Only P1 is opened, and P2 is still asked first, so a page does not have to be showing to
        // receive the back key.
        ui.ShowPopup<PopupA>(); // order of opening does not matter
        ui.HandleBackKey();
        Assert.Equal(expected, string.Join(",", log.Select(l => l.Split(':')[^1])));
    }
}
