/*
 * Checks that toggles in one group switch between tab pages, so that exactly one page is visible
 * and takes input. Each page pairs a TabBase with a fade group, and each button pairs a Toggle
 * with a TabToggle pointing at its page. The test switches once by code and then by real taps.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Frame;

public class TabTests
{
    [Fact]
    public void TogglesOfOneGroupShowTheirTabAndHideTheOthers()
    {
        using var s = new ScreenWorld();
        var canvas = s.Canvas();
        var group = canvas.AddComponent<ToggleGroup>();
        var tabs = new List<TabBase>();
        var toggles = new List<TabToggle>();
        for (var i = 0; i < 2; i++)
        {
            var page = ScreenWorld.Box(canvas, "Tab" + i, new Vector2(1080, 1200));
            var tab = page.AddComponent<TabBase>();
            // OnHideTab works on this group, so it is assigned first. Starting hidden means a page
            // shown later was shown by its toggle.
            tab.groupTab = page.AddComponent<FadeGroup>();
            tab.OnHideTab();
            tabs.Add(tab);

            // The toggles sit in a row at the bottom, outside the pages.
            var button = ScreenWorld.Box(canvas, "Toggle" + i, new Vector2(300, 150));
            // Buttons are centred at x = -300 and 300. At y = -800 and 150 high they reach up to
            // -725, below the pages' lower edge at -600, so a tap cannot land on a page.
            button.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(-300 + 600 * i, -800);
            button.AddComponent<Image>();
            // Kept inactive until the group, toggle and tab are all set, because the creation hook
            // of TabToggle reports a missing toggle.
            button.SetActive(false);
            var toggle = button.AddComponent<Toggle>();
            toggle.Group = group;
            var tabToggle = button.AddComponent<TabToggle>();
            tabToggle.togTab = toggle;
            tabToggle.SetTab(tab);
            button.SetActive(true);
            toggles.Add(tabToggle);
        }

        toggles[0].SetToggle(true);
        AssertShown(tabs, 0);
        s.Tap(toggles[1].SceneObject);
        AssertShown(tabs, 1);
        Assert.True(toggles[1].togTab!.IsOn);
        Assert.False(toggles[0].togTab!.IsOn);
        // Going back to the first tab shows that a toggle the group switched off can be switched
        // on again.
        s.Tap(toggles[0].SceneObject);
        AssertShown(tabs, 0);
    }

    /// <summary>
    /// Checks all three fade group values on every page, since a page with alpha 0 that still
    /// blocked input would swallow taps unseen.
    /// </summary>
    private static void AssertShown(List<TabBase> tabs, int shown)
    {
        for (var i = 0; i < tabs.Count; i++)
        {
            var g = tabs[i].groupTab!;
            Assert.Equal(i == shown ? 1f : 0f, g.Alpha);
            Assert.Equal(i == shown, g.BlocksInput);
            Assert.Equal(i == shown, g.Interactable);
        }
    }

    [Fact]
    public void ATabToggleWithoutItsToggleSaysSo()
    {
        using var s = new ScreenWorld();
        // The error comes from the creation hook, so no frame is stepped before the log is read.
        new SceneObject("Lonely").AddComponent<TabToggle>();
        Assert.Contains("Missing toggle in TabToggle", s.Frame.Texts(MurmurManor.Engine.Logging.LogLevel.Error));
    }
}
