using MurmurManor.App.Tests.Voice;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.App.Tests.Collection;

/// <summary>The real game at its home screen, driven into "My Videos" through the real hit test.</summary>
internal sealed class CollectionGame : IDisposable
{
    public const string Page = "UIManager/ScreenVideoGallery/Background";
    public const string Content = Page + "/Scroll/Content";
    public const string Video = VoiceGame.Video;
    public const double Frame = VoiceGame.Frame;

    public CollectionGame(bool houseAds = true, params (string Key, string Value)[] settings) => Game = new VoiceGame(houseAds, settings);

    public VoiceGame Game { get; }
    public double Time => Game.Time;
    public List<TraceEvent> Events => Game.Events;

    public ScreenVideoGallery Gallery => UIManager.Instance.GetScreen<ScreenVideoGallery>()!;
    public ScreenShowVideo VideoScreen => UIManager.Instance.GetScreen<GuessManager>()!.screenShowVideo!;
    public DataUser User => Game.User;
    public IReadOnlyList<ItemVideoGallery> Items => Gallery._listItemVideo;

    /// <summary>
    /// From the home screen into the collection, past the 3 s of the bottom MREC that comes up with it over the
    /// lower items.
    /// </summary>
    public void Enter()
    {
        var mark = Mark();
        Tap("UIManager/ScreenHome/BtnCollection");
        RunUntil(() => Game.First("screen.shown", "ScreenVideoGallery", mark) != null, 3);
        RunFor(3.1);
    }

    /// <summary>The path of the n-th item (1-based, in list order) and a part of it.</summary>
    public static string ItemPath(int n, string part) => Content + "/ItemVideoGallery" + (n == 1 ? "" : "#" + n) + "/BgTrans/" + part;

    public string? Tap(string path) => Game.Tap(path);

    public void RunUntil(Func<bool> condition, double limit) => Game.RunUntil(condition, limit);

    public void RunFor(double seconds) => Game.RunFor(seconds);

    public int Mark() => Game.Mark();

    public List<TraceEvent> Since(int mark, string kind) => Game.Since(mark, kind);

    public TraceEvent? First(string kind, string name, int mark = 0) => Game.First(kind, name, mark);

    public void Dispose() => Game.Dispose();
}
