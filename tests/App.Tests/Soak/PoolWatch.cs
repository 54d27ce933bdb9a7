using MurmurManor.Engine.Core;
using MurmurManor.Engine.Audio;

namespace MurmurManor.App.Tests.Soak;

/// <summary>
/// The game's pools against the lists they fill. Each frame it notes how many items each list holds at once;
/// at the end it counts every copy the pool made (those out in the list and those idle under the pool), which
/// must not pass the most the list ever held: a pool that reuses its items never needs more.
/// </summary>
internal sealed class PoolWatch
{
    private readonly SoakGame _game;
    private readonly List<ListProbe> _lists;
    private int _lastPooledEffects;
    private int _playingAtFrameEnd;

    public PoolWatch(SoakGame game)
    {
        _game = game;
        _lists =
        [
            new("chat balloons", () => UIManager.Instance.GetScreen<ChatScreen>()?.chatView?.container,
                o => o.GetComponent<ChatItem>() != null && o.Name == nameof(ChatItem)),
            new("typing indicators", () => UIManager.Instance.GetScreen<ChatScreen>()?.chatView?.container,
                o => o.GetComponent<ChatItem>() != null && o.Name == "ChatItemWaiting"),
            new("chat questions", () => UIManager.Instance.GetScreen<ChatScreen>()?.questionView?.container,
                o => o.GetComponent<QuestionItemView>() != null),
            new("chat picker cards", () => UIManager.Instance.GetScreen<SelectChatCharacterScreen>()?.content,
                o => o.GetComponent<ChatSelectItem2>() != null),
            new("call gallery cards", () => UIManager.Instance.GetScreen<ScreenCallGallery>()?.content,
                o => o.GetComponent<ItemCharacterVideoCall>() != null),
            new("collection items", () => UIManager.Instance.GetScreen<ScreenVideoGallery>()?._content,
                o => o.GetComponent<ItemVideoGallery>() != null),
        ];
    }

    /// <summary>Most effect sources the audio pool could have needed in one frame: those still playing from the frame before, and every effect started in it.</summary>
    public int EffectSourcesNeeded { get; private set; }

    /// <summary>After every frame.</summary>
    public void Sample()
    {
        foreach (var l in _lists) l.Sample();
        var pool = AudioManager.Instance?.audioSourcePool;
        if (pool == null) return;
        var started = _game.PooledEffects - _lastPooledEffects;
        _lastPooledEffects = _game.PooledEffects;
        EffectSourcesNeeded = Math.Max(EffectSourcesNeeded, _playingAtFrameEnd + started);
        var playing = 0;
        foreach (var s in pool.inuse)
            if (s.IsPlaying) playing++;
        _playingAtFrameEnd = playing;
    }

    /// <summary>Each pool by name: the copies it made and the most its list held at once (or needed, for the audio pool).</summary>
    public List<(string Name, int Created, int MostAtOnce)> Report()
    {
        var holder = PoolManager.Instance.poolDestroy?.Holder.Transform;
        var rows = _lists.Select(l => (l.Name, l.Created(holder), l.MostAtOnce)).ToList();
        var audio = AudioManager.Instance.audioSourcePool!;
        rows.Add(("effect sources", audio.pool.Count + audio.inuse.Count, EffectSourcesNeeded));
        var framework = CS.PoolManager.Instance!;
        // The reset button is the framework pool's only item: one copy at a time, destroyed when pressed.
        rows.Add(("reset buttons held by the framework pool",
            framework.spawnedObjects.Count + framework.pooledObjects.Values.Sum(v => v.Count), 1));
        return rows;
    }

    private sealed class ListProbe(string name, Func<Transform?> container, Func<SceneObject, bool> isItem)
    {
        public string Name => name;
        public int MostAtOnce { get; private set; }

        public void Sample()
        {
            var c = container();
            if (c == null) return;
            var n = Count(c);
            if (n > MostAtOnce) MostAtOnce = n;
        }

        public int Created(Transform? holder) => (container() is { } c ? Count(c) : 0) + (holder == null ? 0 : Count(holder));

        private int Count(Transform t)
        {
            var n = 0;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var o = t.GetChild(i).SceneObject;
                if (o.IsAlive && isItem(o)) n++;
            }
            return n;
        }
    }
}
