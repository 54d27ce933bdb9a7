/*
 * Takes one running question through a list of window sizes. For each size the buttons and cards
 * are found again by path, turned into pixel rectangles, and checked against the window's edges
 * and the banner, with a hit test at each centre. The cards are then compared with each other for
 * overlap and counted by rows.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Voice;

/// <summary>The voice screen as the window takes one shape after another: its controls inside, reachable and clear of the banner.</summary>
public class VoiceLayoutTests
{
    /// <summary>
    /// In canvas units, measured up from the window's foot; the canvas scale turns it into pixels,
    /// so at a scale of 0.5 the controls must start at 85 px.
    /// </summary>
    private const float BannerTop = 170;
    private static readonly (int W, int H)[] Shapes = [(1080, 2520), (450, 1000), (540, 960), (1536, 2048), (1000, 600), (1920, 1080), (1080, 2400)];

    [Fact]
    public void The_controls_stay_inside_the_window_and_above_the_banner_and_the_cards_follow_its_shape()
    {
        using var game = new VoiceGame();
        game.Enter();
        var ui = UiSystem.Of(game.World)!;
        var input = new UiAutomation(game.World, ui, game.Host);
        // Past the MREC that comes up with the game: its panel covers the foot for 3 s.
        game.RunUntil(() => !MRECCollapManager.Instance._mrecView!.ActiveSelf, 5);
        // The five buttons come first and the cards after them; the Skip(5) below relies on that
        // order.
        var controls = new[] { "BtnBack", "BtnSetting", "Helps/BtnHearAgain", "Helps/BtnFifty", "Helps/BtnHint" }
            .Select(n => VoiceGame.Screen + "/" + n).Concat(game.Cards.Select(VoiceGame.CardPath)).ToList();
        foreach (var (w, h) in Shapes)
        {
            var shape = $"{w}x{h}";
            ui.SetVirtualScreenSize(w, h);
            // Three frames or so, for the layout to follow the new size before anything is
            // measured.
            game.RunFor(0.05);
            var scale = input.Resolve("UIManager").GetComponent<Canvas>()!.ScaleFactor;
            var rects = new List<RectF>();
            foreach (var path in controls)
            {
                var r = PixelRect(input.Resolve(path), scale);
                rects.Add(r);
                Assert.True(r.X >= -0.5f && r.Y >= BannerTop * scale - 0.5f && r.X + r.Width <= w + 0.5f && r.Y + r.Height <= h + 0.5f,
                    $"{shape} {path} at ({r.X:0}, {r.Y:0}) {r.Width:0} x {r.Height:0} px: outside the window or under the banner");
                var target = input.Resolve(path);
                var hit = ui.HitTest(ui.ScreenCenterOf(target)!.Value);
                Assert.True(hit != null && (ReferenceEquals(hit, target) || hit.Transform.IsChildOf(target.Transform)),
                    $"{shape} {path}: a click at its centre reaches {(hit == null ? "nothing" : PathOf(hit))}");
            }
            // No two cards overlap, and a window wider than 2:3 lays them in two rows of four, else in two columns.
            var cards = rects.Skip(5).ToList();
            for (var i = 0; i < cards.Count; i++)
            for (var j = i + 1; j < cards.Count; j++)
                Assert.False(Overlap(cards[i], cards[j]), $"{shape}: cards {i + 1} and {j + 1} overlap");
            // Rounding puts cards whose heights differ by a fraction of a pixel in the same row.
            var rows = cards.Select(c => MathF.Round(c.Y)).Distinct().Count();
            // 1536x2048 has a ratio of 1.33 and so two rows; 540x960 has 1.78 and so four.
            Assert.True(rows == ((float)h / w < 1.5f ? 2 : 4), $"{shape}: {rows} rows of cards");
        }
    }

    /// <summary>
    /// Rectangles that touch or share up to one pixel do not count as overlapping.
    /// </summary>
    private static bool Overlap(RectF a, RectF b)
        => a.X + 1 < b.X + b.Width && b.X + 1 < a.X + a.Width && a.Y + 1 < b.Y + b.Height && b.Y + 1 < a.Y + a.Height;

    private static RectF PixelRect(SceneObject o, float scale)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        o.GetComponent<LayoutRect>()!.GetWorldCorners(c);
        // Taking the extremes of all four corners makes their order irrelevant.
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])) * scale;
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])) * scale;
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
