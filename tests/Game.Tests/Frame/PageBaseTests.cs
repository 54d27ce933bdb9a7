/*
 * Checks what screens and popups do on their own and how UIManager, VideoUIManager and
 * LoadingFirst drive them. PageObject builds an object with the parts a page looks for; adding the
 * page then runs its creation hook, which fills empty references and logs each one. Tests that
 * need a navigator defer hooks until the hierarchy is complete, because registration hides pages
 * and has to happen before anything is shown. State is read from the fade group, isShowing and the
 * log.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Frame;

public class PageBaseTests
{
    public class PlainScreen : ScreenBase { }

    public class PlainPopup : PopupBase { }

    public class OtherScreen : ScreenBase { }

    /// <summary>
    /// Adds the parts before the caller adds the page, since a page searches for them in its
    /// creation hook. The background is a child object found by its name, so it can be left out to
    /// test the missing case.
    /// </summary>
    private static SceneObject PageObject(string name, bool withBackground, Transform? parent = null)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.AddComponent<LayoutRect>();
        o.AddComponent<Canvas>();
        o.AddComponent<FadeGroup>();
        if (withBackground) new SceneObject("Background", o.Transform).AddComponent<LayoutRect>();
        return o;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void APageFindsItsGroupBackgroundAndCanvasInThatOrderAndSaysSo(bool screen, bool withBackground)
    {
        using var w = new FrameWorld();
        var o = PageObject("Page", withBackground);
        Behaviour page = screen ? o.AddComponent<PlainScreen>() : o.AddComponent<PlainPopup>();
        var name = page.GetType().Name;
        var groupField = screen ? "cvGroup" : "canvasGroup";
        // The Background line is expected even when no such child exists: the log reports the
        // search, not a find. The order is fixed, and the lines use the short class name.
        Assert.Equal(new[] { "Reset " + groupField + " in " + name, "Reset Background in " + name, "Reset Canvas in " + name },
            w.Texts(LogLevel.Info).Where(t => t.StartsWith("Reset ")));
        // Screens and popups share no base that exposes these fields, and they name the group
        // differently, so each kind is unpacked separately.
        var (group, background, canvas) = page is ScreenBase s
            ? (s.cvGroup, s.Background, s.Canvas)
            : (((PopupBase)page).canvasGroup, ((PopupBase)page).Background, ((PopupBase)page).Canvas);
        Assert.Same(o.GetComponent<FadeGroup>(), group);
        Assert.Same(o.GetComponent<Canvas>(), canvas);
        Assert.Equal(withBackground, background != null);
    }

    [Fact]
    public void ForcedShowLeavesTheGroupAsInteractableAsItWas()
    {
        using var w = new FrameWorld();
        var screen = PageObject("S", false).AddComponent<PlainScreen>();
        // OnInit comes first to put the page in its hidden state, with Interactable off.
        screen.OnInit();
        screen.ForceOnShow();
        // Alpha and BlocksInput go up and isShowing is set, but Interactable stays false. A normal
        // OnShow differs in exactly that value.
        Assert.Equal((1f, true, false, true), (screen.cvGroup!.Alpha, screen.cvGroup.BlocksInput, screen.cvGroup.Interactable, screen.isShowing));
        Assert.Equal(typeof(PlainScreen).FullName, screen.GetName());
    }

    [Fact]
    public void APageWithoutAGroupShowsAndHidesWithoutFailing()
    {
        using var w = new FrameWorld();
        // No fade group is added, so the search finds nothing and the reference stays empty.
        // Showing and hiding must then still flip isShowing and log no error.
        var screen = new SceneObject("Bare").AddComponent<PlainScreen>();
        var popup = new SceneObject("BarePopup").AddComponent<PlainPopup>();
        screen.OnShow();
        popup.OnShow();
        Assert.True(screen.isShowing && popup.isShowing);
        screen.OnHide();
        popup.OnHide();
        Assert.False(screen.isShowing || popup.isShowing);
        Assert.Empty(w.Texts(LogLevel.Error));
    }

    [Fact]
    public void ASecondRegistrationNamesEveryScreenAgainAndHidesThemAgain()
    {
        using var w = new FrameWorld();
        UIManager ui;
        using (w.World.Scenes.DeferHooks())
        {
            var root = new SceneObject("UI");
            ui = root.AddComponent<UIManager>();
            PageObject("One", false, root.Transform).AddComponent<PlainScreen>();
            PageObject("Two", false, root.Transform).AddComponent<OtherScreen>();
        }
        Assert.Empty(w.Texts(LogLevel.Error));
        // Shown first, so the last assertion can tell that the second registration hid it again.
        ui.ShowScreen<PlainScreen>();
        // The classes are still registered from the first pass, so each screen now counts as a
        // duplicate of itself and is named in an error. The earlier entries survive, as GetScreen
        // below still finds the screen.
        ui.OnInit();
        Assert.Equal(new[]
        {
            "Invalid screen name " + typeof(PlainScreen).FullName + " of gameObject One",
            "Invalid screen name " + typeof(OtherScreen).FullName + " of gameObject Two",
        }, w.Texts(LogLevel.Error));
        Assert.False(ui.GetScreen<PlainScreen>()!.isShowing);
    }

    [Fact]
    public void TheVideoNavigatorRegistersItsAuthoredPagesBeforeItsFirstFrame()
    {
        using var w = new FrameWorld();
        var screen = PageObject("Authored", false).AddComponent<PlainScreen>();
        var popup = PageObject("AuthoredPopup", false).AddComponent<PlainPopup>();
        var nav = new SceneObject("VideoNav").AddComponent<VideoUIManager>();
        // The arrays are filled after the creation hook has run, so registration cannot happen
        // there; it waits for the first frame. The pages also live outside the navigator's
        // hierarchy, so only these arrays link them to it.
        nav.arrScreens = new ScreenBase[] { screen };
        nav.arrPopups = new PopupBase[] { popup };
        // Made visible by hand, so that finding it hidden after the step proves that registration
        // hides pages.
        screen.OnShow();
        Assert.Null(nav.GetScreen<PlainScreen>());
        // The instance is already set on creation, one stage earlier than the pages are
        // registered.
        Assert.Same(nav, VideoUIManager.m_Instance);

        w.Step();
        Assert.Same(screen, nav.GetScreen<PlainScreen>());
        Assert.Same(popup, nav.GetPopup<PlainPopup>());
        Assert.False(screen.isShowing);
        Assert.Null(nav.ShowScreen<OtherScreen>());
        Assert.Contains("Invalid screen " + typeof(OtherScreen).FullName, w.Texts(LogLevel.Error));
    }

    [Fact]
    public void TheFirstScreenIsShownBeforeTheFirstFrameAfterTheNavigatorHidItAll()
    {
        using var w = new FrameWorld();
        PlainScreen first;
        OtherScreen other;
        using (w.World.Scenes.DeferHooks())
        {
            var root = new SceneObject("UI");
            root.AddComponent<UIManager>();
            var o = PageObject("Home", false, root.Transform);
            first = o.AddComponent<PlainScreen>();
            // Assigned by hand because the navigator hides this page before the page's own hook
            // could look for its group.
            first.cvGroup = o.GetComponent<FadeGroup>();
            // Sits on the screen it is to show and acts only on the first frame. Acting in the
            // creation hook would risk the navigator hiding the screen again afterwards.
            o.AddComponent<LoadingFirst>();
            var p = PageObject("Other", false, root.Transform);
            other = p.AddComponent<OtherScreen>();
            other.cvGroup = p.GetComponent<FadeGroup>();
        }
        Assert.False(first.isShowing);
        w.Step();
        Assert.True(first.isShowing);
        Assert.Equal(1f, first.cvGroup!.Alpha);
        Assert.False(other.isShowing);
        Assert.Empty(w.Texts(LogLevel.Error));
    }

    [Fact]
    public void TwoNavigatorsEachRegisterTheirOwnPagesAndTheFirstFoundIsTheInstance()
    {
        using var w = new FrameWorld();
        // The static field outlives a single test's world, so it is cleared before the hooks are
        // observed.
        UIManager.m_Instance = null;
        UIManager first, second;
        using (w.World.Scenes.DeferHooks())
        {
            var a = new SceneObject("UI-A");
            first = a.AddComponent<UIManager>();
            PageObject("A", false, a.Transform).AddComponent<PlainScreen>();
            var b = new SceneObject("UI-B");
            second = b.AddComponent<UIManager>();
            PageObject("B", false, b.Transform).AddComponent<OtherScreen>();
        }
        Assert.Null(UIManager.m_Instance); // their own creation hook does not register them
        Assert.Equal("A", first.GetScreen<PlainScreen>()!.SceneObject.Name);
        Assert.Null(first.GetScreen<OtherScreen>());
        Assert.Equal("B", second.GetScreen<OtherScreen>()!.SceneObject.Name);
        // Reading Instance starts the search, and the manager created first wins. Both registries
        // were already filled by then, so registration does not depend on being the instance.
        Assert.Same(first, UIManager.Instance);
    }
}
