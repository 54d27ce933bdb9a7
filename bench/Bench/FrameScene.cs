using System.Collections;
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tasks;
using MurmurManor.Engine.Tweening;
using MurmurManor.Engine.UI;

namespace MurmurManor.Bench;

/// <summary>
/// A busy world on a manual clock: looping tweens of mixed kinds on real UI components, and frame tasks that
/// wait a frame or a few game seconds in a loop.
/// </summary>
public sealed class FrameScene : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mm-bench-" + Guid.NewGuid().ToString("N"));

    public FrameScene(int objects, int tasks, bool cachedWaits = false)
    {
        World = new World(new WorldOptions { DataDir = _dir, ManualClock = true, Seed = 1, EchoLogToStderr = false });
        World.MakeCurrent();
        for (var i = 0; i < objects; i++)
        {
            var o = new SceneObject("item" + i);
            var rect = o.AddComponent<LayoutRect>();
            var group = o.AddComponent<FadeGroup>();
            var image = o.AddComponent<Image>();
            var offset = i % 7 * 0.1f;
            rect.TweenAnchorPosX(300f, 1f + offset).SetLoops(-1, LoopType.Yoyo);
            group.TweenAlpha(0.2f, 0.5f + offset).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad);
            image.TweenFill(0f, 2f + offset).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
            image.TweenColor(Color.Red, 0.7f + offset).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
            o.Transform.TweenScale(new Vector3(1.2f), 0.4f + offset).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutElastic);
        }
        var host = new SceneObject("tasks").AddComponent<TaskHost>();
        host.CachedWaits = cachedWaits;
        for (var i = 0; i < tasks; i++) host.StartTask(i % 2 == 0 ? host.EveryFrameLoop() : host.WaitLoop(0.05f + i % 10 * 0.03f));
        // Settle: pools, lists and the first allocations of every path are behind us.
        for (var i = 0; i < 120; i++) Step();
    }

    public World World { get; }

    public void Step() => World.Step(1 / 60.0);

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class TaskHost : Behaviour
    {
        public bool CachedWaits;
        private int _ticks;

        public IEnumerator EveryFrameLoop()
        {
            while (true)
            {
                _ticks++;
                yield return null;
            }
        }

        public IEnumerator WaitLoop(float seconds)
        {
            var cached = Wait.Seconds(seconds);
            while (true)
            {
                _ticks++;
                yield return CachedWaits ? cached : Wait.Seconds(seconds);
            }
        }
    }
}
