/*
 * Drives the collection screen by taps and checks the list's layout, its locks, unlocking by a
 * rewarded ad, playback and the ways back. A test builds its own CollectionGame, enters the list,
 * takes a mark, taps and runs game time until a trace event or a screen state appears. It then
 * compares the events after the mark with the live screen objects. Item paths count from 1 while
 * Items and the catalogue index count from 0, so ItemPath(3, ...) is video 2.
 */
using System.Numerics;

namespace MurmurManor.App.Tests.Collection;

/// <summary>"My Videos": the list and its ad slots, the locks, unlocking by reward, watching, replaying and the ways back.</summary>
public class CollectionTests
{
    [Fact]
    public void An_empty_ad_slot_follows_the_items_whose_index_is_a_multiple_of_3_but_not_0()
    {
        using var game = new CollectionGame(houseAds: false);
        game.Enter();
        var content = game.Gallery._content!;
        // Children with an ItemVideoGallery are numbered by position and all others are written as
        // "ad". The number is counted, not read from the item, so the catalogue order needs its
        // own check further down.
        var order = new List<string>();
        var item = 0;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i).SceneObject;
            order.Add(child.GetComponent<ItemVideoGallery>() != null ? (item++).ToString(System.Globalization.CultureInfo.InvariantCulture) : "ad");
        }
        // Items 3, 6, 9, 12, 15, 18 and 21 are followed by a slot, which makes 7 slots for 24
        // items.
        Assert.Equal("0 1 2 3 ad 4 5 6 ad 7 8 9 ad 10 11 12 ad 13 14 15 ad 16 17 18 ad 19 20 21 ad 22 23", string.Join(' ', order));
        // Laid out and left empty where no ad service answers: each slot shows its placeholder, no ad loads.
        Assert.All(game.Gallery._listNativeAds, s => Assert.True(s.SceneObject.ActiveInHierarchy && s.load!.ActiveSelf && !s.hasAD));
        // The time bound leaves out any native load from before the list opened.
        Assert.DoesNotContain(game.Events, e => e.Kind == "ad.load" && e.FieldText("format") == "native" && e.T > game.First("screen.shown", "ScreenVideoGallery")!.T);
        // The list lies in the items' catalogue order, each with its own picture.
        Assert.Equal(Enumerable.Range(0, 24), game.Items.Select(i => i._guessData!.index));
        Assert.Equal("characters/sorrel/thumb.png", game.Items[2]._iconImg!.Sprite);
    }

    [Fact]
    public void A_locked_video_in_the_saved_unlock_list_shows_no_ad_button_and_the_others_keep_theirs()
    {
        using var game = new CollectionGame(houseAds: false);
        // Unlocked before the list opens, so this covers the state the list is opened with, not a
        // button that changes while it is on screen.
        game.User.UnlockVideo(5);
        game.Enter();
        var locked = game.Items.Where(i => i._btnAds!.SceneObject.ActiveSelf).Select(i => i._guessData!.index).ToList();
        // The catalogue's locked videos are 2, 5, 8, 12, 15, 16, 21 and 22.
        Assert.Equal([2, 8, 12, 15, 16, 21, 22], locked);
    }

    [Fact]
    public void Unlocking_by_a_rewarded_ad_opens_that_video_for_good_and_plays_it()
    {
        using var game = new CollectionGame();
        game.Enter();
        var mark = game.Mark();
        game.Tap(CollectionGame.ItemPath(3, "BtnAds"));
        game.RunUntil(() => game.First("screen.shown", "ScreenShowVideo", mark) != null, 5);

        Assert.NotEmpty(game.Since(mark, "ad.reward"));
        Assert.Contains(game.Since(mark, "log"), e => e.FieldText("text") == "SHOW ADS");
        Assert.True(game.User.CheckVideoUnlock(2));
        // Video 5 is locked too, and must stay so: the reward opens just the tapped one.
        Assert.False(game.User.CheckVideoUnlock(5));
        // The unlock has to reach the saved preferences to outlast this run. An event without keys
        // counts as an empty list.
        Assert.Contains(game.Since(mark, "prefs.saved"), e => (e["keys"] as string[] ?? []).Contains("DataUser"));
        Assert.False(game.Items[2]._btnAds!.SceneObject.ActiveSelf);
        Assert.True(game.Items[5]._btnAds!.SceneObject.ActiveSelf);
        game.RunFor(0.2);
        Assert.Contains(game.Since(mark, "video.play"), e => e.FieldText("source") == "voice_02");
        Assert.Contains(game.Since(mark, "music.stop"), _ => true);
    }

    [Fact]
    public void Without_a_rewarded_ad_the_unlock_button_says_so_and_unlocks_nothing()
    {
        using var game = new CollectionGame(houseAds: false);
        game.Enter();
        var mark = game.Mark();
        game.Tap(CollectionGame.ItemPath(3, "BtnAds"));
        game.RunFor(1);
        // Comparing the whole list also rules out a second toast.
        Assert.Equal(["Ads not ready yet!"], game.Since(mark, "toast").Select(e => e.FieldText("text")));
        Assert.False(game.User.CheckVideoUnlock(2));
        Assert.True(game.Items[2]._btnAds!.SceneObject.ActiveSelf);
        Assert.Null(game.First("screen.shown", "ScreenShowVideo", mark));
    }

    [Fact]
    public void A_second_visit_pops_the_items_in_again_one_after_another_from_the_top_of_the_list()
    {
        using var again = new CollectionGame(houseAds: false);
        again.Enter();
        again.Game.Tap(CollectionGame.Page + "/BtnBack");
        again.RunUntil(() => !again.Gallery.isShowing, 2);
        Assert.All(again.Gallery._listNativeAds, s => Assert.False(s.SceneObject.ActiveSelf));
        // Left scrolled down the list.
        again.Gallery._scrollRect!.VerticalNormalizedPosition = 0.3f;
        again.RunFor(4.5);
        var mark = again.Mark();
        again.Tap("UIManager/ScreenHome/BtnCollection");
        var shown = again.Time;
        Assert.Equal(1f, again.Gallery._scrollRect.VerticalNormalizedPosition, 3);
        Assert.All(again.Gallery._listNativeAds, s => Assert.True(s.SceneObject.ActiveSelf));
        // Reads the item's current scale at the moment of the call, so the same helper serves at
        // several points of the animation.
        float Scale(int i) => again.Items[i]._bgTrans!.LocalScale.X;
        // Item k waits k × 0.1 s, then grows over 0.2 s.
        again.RunFor(0.05 - (again.Time - shown));
        Assert.True(Scale(0) > 0f && Scale(1) == 0f && Scale(3) == 0f, $"{Scale(0)} {Scale(1)} {Scale(3)}");
        // At 0.3 s item 0 has been full size since 0.2 s, item 2 is halfway through its growth
        // from 0.2 to 0.4 s, and item 4 has yet to start at 0.4 s. The wide range for item 2
        // leaves room for the easing curve and frame steps.
        again.RunFor(0.3 - (again.Time - shown));
        Assert.Equal(1f, Scale(0), 3);
        Assert.InRange(Scale(2), 0.1f, 0.95f);
        Assert.Equal(0f, Scale(4));
        // The last item, 23, starts at 2.3 s and is done at 2.5 s; this runs to about 2.85 s.
        again.RunFor(0.1 * 23 + 0.25);
        Assert.All(again.Items, i => Assert.Equal(Vector2.One, new Vector2(i._bgTrans!.LocalScale.X, i._bgTrans.LocalScale.Y)));
        Assert.Single(again.Since(mark, "screen.shown"), e => e.FieldText("name") == "ScreenVideoGallery");
    }

    [Fact]
    public void Watching_keeps_the_list_under_the_video_for_2_s_then_back_shows_and_leads_to_the_list_again()
    {
        using var game = new CollectionGame();
        game.Enter();
        var mark = game.Mark();
        game.Tap(CollectionGame.ItemPath(1, "BtnOnClick"));
        var tapped = game.Time;
        Assert.NotNull(game.First("screen.shown", "ScreenShowVideo", mark));
        Assert.NotEmpty(game.Since(mark, "music.stop"));
        // Opening an unlocked video passes no ad gate, unlike going back from it.
        Assert.Empty(game.Since(mark, "ad.gate"));
        var back = game.VideoScreen.btnBack!.SceneObject;
        // Stops just short of the 2 s switch, when the list must still be showing and the back
        // button hidden.
        game.RunFor(1.9);
        Assert.True(game.Gallery.isShowing && !back.ActiveSelf);
        Assert.False(game.VideoScreen.btnNextQuestion!.SceneObject.ActiveSelf);
        game.RunUntil(() => back.ActiveSelf, 0.3);
        // Two frames either way allow for time advancing in whole frames, and 1e-6 for
        // floating-point error at the lower bound.
        Assert.InRange(game.Time - tapped, 2 - 2 * CollectionGame.Frame - 1e-6, 2 + 2 * CollectionGame.Frame);
        Assert.False(game.Gallery.isShowing);
        Assert.NotNull(game.First("screen.hidden", "ScreenVideoGallery", mark));

        // The end: a still frame and the replay control, which costs a rewarded ad.
        game.RunUntil(() => game.VideoScreen.btnRestart!.SceneObject.ActiveSelf, 6);
        Assert.NotEmpty(game.Since(mark, "video.end"));
        Assert.False(game.VideoScreen.btnNextQuestion.SceneObject.ActiveSelf);
        // A new mark is needed here, or the play event of the first showing would end the wait at
        // once.
        mark = game.Mark();
        game.Tap(CollectionGame.Video + "/BtnRestart");
        game.RunUntil(() => game.Since(mark, "video.play").Count > 0, 3);
        Assert.NotEmpty(game.Since(mark, "ad.reward"));
        Assert.False(game.VideoScreen.btnRestart!.SceneObject.ActiveSelf);

        mark = game.Mark();
        game.Tap(CollectionGame.Video + "/BtnBack");
        game.RunUntil(() => game.Gallery.isShowing, 2);
        Assert.Contains(game.Since(mark, "ad.gate"), e => e.FieldText("placement") == "back_video");
        Assert.False(game.VideoScreen.isShowing);
        // The video screen is reached through GuessManager, so going back must close both, or the
        // guess game would be left showing with the list.
        Assert.False(UIManager.Instance.GetScreen<GuessManager>()!.isShowing);
        Assert.False(back.ActiveSelf);
    }

    [Fact]
    public void Back_passes_the_collections_gate_and_shows_home()
    {
        // The gate is traced even with house ads off, so this checks that it is passed, not that
        // an ad shows.
        using var game = new CollectionGame(houseAds: false);
        game.Enter();
        var mark = game.Mark();
        game.Tap(CollectionGame.Page + "/BtnBack");
        game.RunUntil(() => game.First("screen.shown", "ScreenHome", mark) != null, 2);
        Assert.Contains(game.Since(mark, "ad.gate"), e => e.FieldText("placement") == "back_collection");
        Assert.False(game.Gallery.isShowing);
        // The mark keeps an earlier line with the same text from counting.
        Assert.Contains(game.Since(mark, "log"), e => e.FieldText("text") == "Screen video gallery on hide");
    }
}
