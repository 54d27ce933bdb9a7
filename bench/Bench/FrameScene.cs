using System.Collections;
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tasks;
using MurmurManor.Engine.Tweening;
using MurmurManor.Engine.UI;

namespace MurmurManor.Bench;

/// <summary>
/// A busy world on a manual clock: five looping tweens per object on real UI components (anchored X, alpha, fill,
/// colour, and one of scale, shake, a two-step sequence or a self-renewing delayed call), and frame tasks that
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
            switch (i % 4)
            {
                case 0:
                    o.Transform.TweenScale(new Vector3(1.2f), 0.4f + offset).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutElastic);
                    break;
                case 1:
                    o.Transform.ShakePosition(0.5f + offset, 20f).SetLoops(-1);
                    break;
                case 2:
                    Tween.Sequence()
                        .Append(o.Transform.TweenScale(1.1f, 0.2f))
                        .Append(o.Transform.TweenScale(1f, 0.1f))
                        .AppendInterval(0.2f + offset)
                        .SetLoops(-1);
                    break;
                default:
                    new Repeater(0.3f + offset).Schedule();
                    break;
            }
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

    /// <summary>A delayed call that schedules itself again, as a game timer would, with one kept action.</summary>
    private sealed class Repeater
    {
        private readonly float _interval;
        private readonly Action _fire;
        public int Count;

        public Repeater(float interval)
        {
            _interval = interval;
            _fire = Fire;
        }

        public void Schedule() => Tween.DelayedCall(_interval, _fire);

        private void Fire()
        {
            Count++;
            Schedule();
        }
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
