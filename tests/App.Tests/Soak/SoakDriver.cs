using MurmurManor.Engine.Core;
using System.Numerics;
using MurmurManor.App.Tests.Illusion;
using MurmurManor.App.Tests.Voice;
using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Input;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Soak;

/// <summary>How much a soak plays before it stops: questions of each game, calls rung, chat questions asked.</summary>
internal sealed record SoakQuota(int Questions, int Calls, int ChatQuestions);

/// <summary>
/// Plays the game as a restless player would: at random moments it either does what the place it is in is for
/// (answers right or wrong, takes a help, plays again, skips, picks a call, hangs up, asks a question, resets a
/// chat, closes a panel or an ad) or taps any button a person could reach at that moment, found through the
/// real hit test. Everything is drawn from one seeded generator, so a seed replays a run. A place where nothing
/// a player would notice changes for a while gets the back key and its back buttons; one that still will not
/// let go fails the run.
/// </summary>
internal sealed class SoakDriver
{
    /// <summary>Game seconds without a change a player would notice before the driver tries to leave the place.</summary>
    public const double StuckAfter = 30;

    /// <summary>Game seconds without such a change that fail the run: the player could not get out.</summary>
    public const double FailAfter = 120;

    private const string Guess = "UIManager/GuessManager/ScreenGuess/Background/";
    private const string Illusion = "UIManager/GuessManager/ScreenGuessIllusion/Background/";
    private const string Home = "UIManager/ScreenHome/";
    private const string Call = "UIManager/ScreenVideoCall/";
    private const string ChatList = "UIManager/ChatManager/SelectChatCharacterScreen/Background/";
    private const string Chat = "UIManager/ChatManager/ChatScreen/Background/";

    private readonly SoakGame _game;
    private readonly UiSystem _ui;
    private readonly Random _rng;
    private readonly PoolWatch _pools;
    private readonly SoakQuota _quota;
    private readonly Dictionary<string, ObjectPath> _paths = new();
    private readonly List<(SceneObject Target, double Weight)> _options = new();
    private readonly List<Behaviour> _reachable = new();

    public SoakDriver(SoakGame game, int seed, SoakQuota quota)
    {
        _game = game;
        _ui = game.Ui;
        _rng = new Random(seed);
        _pools = new PoolWatch(game);
        _quota = quota;
    }

    public PoolWatch Pools => _pools;
    public int Taps { get; private set; }
    public int RandomTaps { get; private set; }
    public int BackKeys { get; private set; }
    public int Recoveries { get; private set; }

    private bool VoiceDone => _game.VoiceQuestions >= _quota.Questions;
    private bool IllusionDone => _game.IllusionQuestions >= _quota.Questions;
    private bool CallsDone => _game.Calls >= _quota.Calls;
    private bool ChatDone => _game.ChatQuestions >= _quota.ChatQuestions;

    public bool Done => VoiceDone && IllusionDone && CallsDone && ChatDone;

    public void Frame() => _pools.Sample();

    /// <summary>Plays until <paramref name="until"/> holds (and then until the player is back home), failing when game time passes <paramref name="limit"/>.</summary>
    public void Play(Func<bool> until, double limit)
    {
        var end = _game.Time + limit;
        while (!(until() && (!Done || _game.IsShown("ScreenHome") && OnlyHome())))
        {
            if (_game.Time > end)
                throw new TimeoutException($"soak not done by t={_game.Time:0.0}: {Counts()}; shown {_game.ShownList()}\n{_game.Recent()}");
            // Random moments: mostly quick, now and then a long look.
            _game.RunFor(_rng.NextDouble() < 0.75 ? 0.1 + _rng.NextDouble() * 0.7 : 0.8 + _rng.NextDouble() * 2.5, Frame);
            Act();
        }
    }

    public string Counts() =>
        $"voice {_game.VoiceQuestions} ({_game.VoiceRight} right), illusion {_game.IllusionQuestions} ({_game.IllusionRight} right), " +
        $"calls {_game.Calls} ({_game.CallsAccepted} taken), chat questions {_game.ChatQuestions} ({_game.ChatAnswers} answers), " +
        $"taps {Taps} ({RandomTaps} random), back keys {BackKeys}, recoveries {Recoveries}, ads shown {_game.InterstitialsOrRewarded}";

    private bool OnlyHome()
    {
        foreach (var name in new[] { "GuessManager", "ScreenCallGallery", "ChatManager", "ScreenVideoGallery", "PopupSetting", "RateManager" })
            if (_game.IsShown(name)) return false;
        return true;
    }

    private void Act()
    {
        var idle = _game.Time - _game.LastProgress;
        if (idle > FailAfter)
            throw new InvalidOperationException($"stuck: nothing changed for {idle:0} s at t={_game.Time:0.0}; shown {_game.ShownList()}\n{_game.Recent()}");
        if (idle > StuckAfter && _rng.NextDouble() < 0.3)
        {
            Recoveries++;
            Leave();
            return;
        }
        var roll = _rng.NextDouble();
        if (roll < 0.01)
        {
            Key("Escape");
            return;
        }
        if (roll < 0.2)
        {
            RandomTap();
            return;
        }
        Purposeful();
    }

    // ---- what each place is for ----

    private void Purposeful()
    {
        _options.Clear();
        Option("HouseAdScreen/BtnCloseAd", 5);
        Option("RatePanel/BtnBackdrop", 2);
        for (var i = 1; i <= 5; i++) Option("RatePanel/Container/StarRow/Star" + i, 0.3);
        Option("RatePanel/Container/ObjSubmitGreen", 2);
        Option("SystemOverlay/Dialog/Buttons/Button", 1);
        Option("SystemOverlay/Dialog/Buttons/Button#2", 2);
        Option("UIManager/PopupInternetConnection/Content/Panel/OK", 3);
        Option("UIManager/PopupSetting/Background/Close", 4);
        foreach (var s in new[] { "Sound", "Music", "Vibration", "Notification" })
            Option("UIManager/PopupSetting/Background/Settings/" + s + "/Button", 0.2);
        Option("UIManager/MrecView/BtnCloseMrec", 0.3);

        Option(Home + "NotificationUnlock/Content/BtnClose", 5);
        var user = DataManager.Instance.GetData<DataUser>();
        Option(Home + "BtnGuess", VoiceDone ? 0 : 3);
        Option(Home + "BtnGuessEmoji", IllusionDone ? 0 : user?.IsGuessEmojiUnlock() == true ? 3 : 0.3);
        Option(Home + "BtnCall", CallsDone ? 0 : 1.5);
        Option(Home + "BtnChat", ChatDone ? 0 : 1.5);
        Option(Home + "BtnCollection", 0.15);
        Option(Home + "BtnSetting", 0.15);

        Game(Guess, VoiceDone, GuessItem.canClick ? VoiceCards() : default, "TopArea/AnswerArea/CountDownAndPlay/BtnListenAgain");
        Option("UIManager/GuessManager/ScreenGuess//BtnTryNow", 1);
        Option("UIManager/GuessManager/ScreenGuess//BtnLoseIt", 2);
        Game(Illusion, IllusionDone, GuessIllusionItem.canClick ? IllusionCards() : default, "TopArea/QuestionArea/BtnListButton");
        Option("UIManager/GuessManager/PopupChooseWrong/Background/BtnPlayAgain", 3);
        Option("UIManager/GuessManager/PopupChooseWrong/Background/BtnNextLevel", 2);
        Option("UIManager/GuessManager/ScreenShowVideo/Background/BtnNextQuestion", 5);
        Option("UIManager/GuessManager/ScreenShowVideo/Background/BtnRestart", 0.3);
        Option("UIManager/GuessManager/ScreenShowVideo/Background/BtnBack", 3);

        var gallery = UIManager.Instance.GetScreen<ScreenCallGallery>();
        foreach (var card in gallery?.listItem ?? [])
        {
            var w = CallsDone ? 0 : 3.0 / Math.Max(1, gallery!.listItem.Count);
            Option(card.Transform.Find("BtnSelect")?.SceneObject, w);
            Option(card.Transform.Find("BtnAds")?.SceneObject, w);
        }
        Option("UIManager/ScreenCallGallery/BtnBack", CallsDone ? 5 : 0.05);
        Option("UIManager/ScreenReng/BtnAccept", 3);
        Option("UIManager/ScreenReng/BtnDelince", 1);
        Option("UIManager/ScreenReng/ScreenEndCall/Content/BtnClose", 5);
        Option(Call + "UIButton/BtnEndCall", 0.4);
        Option(Call + "UIButton/BtnCamera", 0.15);
        Option(Call + "UIButton/BtnVoice", 0.15);
        Option(Call + "UIButton/BtnRotateCam", 0.1);
        Option(Call + "EndCallObj/Content/BtnClose", 5);

        var picker = UIManager.Instance.GetScreen<SelectChatCharacterScreen>();
        foreach (var card in picker?.listItems ?? [])
            Option(card.SceneObject, ChatDone ? 0 : 3.0 / Math.Max(1, picker!.listItems.Count));
        Option(ChatList + "TopArea/BtnBack", ChatDone ? 5 : 0.05);
        var questions = UIManager.Instance.GetScreen<ChatScreen>()?.questionView;
        foreach (var q in questions?.items ?? [])
            Option(q.SceneObject, 3.0 / Math.Max(1, questions!.items.Count));
        Option(questions?.buttonSpawn?.SceneObject, 3);
        Option(Chat + "TopArea/Back", ChatDone ? 5 : 0.15);

        Option("UIManager/ScreenVideoGallery/Background/BtnBack", 2);
        var collection = UIManager.Instance.GetScreen<ScreenVideoGallery>()?._content;
        if (collection != null && collection.ChildCount > 0)
            Option(collection.GetChild(_rng.Next(collection.ChildCount)).Find("BgTrans/BtnOnClick")?.SceneObject, 0.5);

        // Doing nothing is a choice too: a question's time runs out, a call plays on.
        var total = 1.5;
        foreach (var (_, w) in _options) total += w;
        var pick = _rng.NextDouble() * total;
        foreach (var (target, w) in _options)
        {
            pick -= w;
            if (pick < 0)
            {
                Tap(target);
                return;
            }
        }
    }

    private void Game(string screen, bool done, (SceneObject? Right, SceneObject? Wrong) cards, string lookAgain)
    {
        Option(cards.Right, 3);
        Option(cards.Wrong, 2);
        Option(screen + "Helps/BtnHearAgain", 0.3);
        Option(screen + "Helps/BtnFifty", 0.4);
        Option(screen + "Helps/BtnHint", 0.4);
        Option(screen + lookAgain, 0.2);
        Option(screen + "BtnBack", done ? 5 : 0.03);
        Option(screen + "BtnSetting", 0.05);
    }

    private (SceneObject?, SceneObject?) VoiceCards()
    {
        var cards = UIManager.Instance.GetScreen<ScreenGuess>()?.guessItemList;
        if (cards == null || cards.Count == 0) return default;
        var right = cards.FirstOrDefault(c => c.IsTrueAnswer());
        var wrong = cards.Where(c => !c.IsTrueAnswer() && !c.isHasUsed).ToList();
        return (Resolve(right == null ? null : VoiceGame.CardPath(right)),
            wrong.Count == 0 ? null : Resolve(VoiceGame.CardPath(wrong[_rng.Next(wrong.Count)])));
    }

    private (SceneObject?, SceneObject?) IllusionCards()
    {
        var cards = UIManager.Instance.GetScreen<ScreenGuessIllusion>()?.guessItemList;
        if (cards == null || cards.Count == 0) return default;
        var right = cards.FirstOrDefault(c => c.IsTrueAnswer());
        var wrong = cards.Where(c => !c.IsTrueAnswer() && !c.isHasUsed).ToList();
        return (Resolve(right == null ? null : IllusionGame.CardPath(right)),
            wrong.Count == 0 ? null : Resolve(IllusionGame.CardPath(wrong[_rng.Next(wrong.Count)])));
    }

    private void Option(string path, double weight)
    {
        if (weight > 0) Option(Resolve(path), weight);
    }

    private void Option(SceneObject? target, double weight)
    {
        if (weight <= 0 || target == null) return;
        if (target.GetComponent<Button>() is { Interactable: false }) return;
        if (Reach(target) != null) _options.Add((target, weight));
    }

    private SceneObject? Resolve(string? path)
    {
        if (path == null) return null;
        if (!_paths.TryGetValue(path, out var parsed)) _paths[path] = parsed = ObjectPath.Parse(path);
        return parsed.Resolve(_game.World, out _);
    }

    /// <summary>The screen point of the object's centre when a tap there reaches it (or something inside it), else null.</summary>
    private Vector2? Reach(SceneObject target)
    {
        var centre = _ui.ScreenCenterOf(target);
        if (centre == null) return null;
        for (var t = _ui.HitTest(centre.Value)?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, target)) return centre;
        return null;
    }

    // ---- the restless part ----

    /// <summary>Taps any control a person could reach now: one whose centre's hit goes to its own click handler.</summary>
    private void RandomTap()
    {
        _reachable.Clear();
        foreach (var h in _game.World.Scenes.FindObjectsOfType<IPointerClickHandler>())
        {
            if (h is not Behaviour b) continue;
            var centre = _ui.ScreenCenterOf(b.SceneObject);
            if (centre == null) continue;
            if (ReferenceEquals(UiSystem.FindHandler<IPointerClickHandler>(_ui.HitTest(centre.Value)), h)) _reachable.Add(b);
        }
        if (_reachable.Count == 0) return;
        RandomTaps++;
        Tap(_reachable[_rng.Next(_reachable.Count)].SceneObject);
    }

    /// <summary>What a player does in a place that will not move on: the back key, then a back or close button.</summary>
    private void Leave()
    {
        Key("Escape");
        _options.Clear();
        foreach (var path in new[]
                 {
                     "HouseAdScreen/BtnCloseAd", "RatePanel/BtnBackdrop", "UIManager/PopupSetting/Background/Close",
                     Guess + "BtnBack", Illusion + "BtnBack", "UIManager/GuessManager/ScreenShowVideo/Background/BtnBack",
                     "UIManager/ScreenCallGallery/BtnBack", Call + "UIButton/BtnEndCall", Call + "EndCallObj/Content/BtnClose",
                     "UIManager/ScreenReng/ScreenEndCall/Content/BtnClose", ChatList + "TopArea/BtnBack", Chat + "TopArea/Back",
                     "UIManager/ScreenVideoGallery/Background/BtnBack", Home + "NotificationUnlock/Content/BtnClose",
                 })
            Option(path, 1);
        if (_options.Count > 0) Tap(_options[_rng.Next(_options.Count)].Target);
    }

    private void Tap(SceneObject target)
    {
        var centre = Reach(target) ?? _ui.ScreenCenterOf(target);
        if (centre == null) return;
        Taps++;
        _ui.InjectTap(centre.Value);
        Deliver();
    }

    private void Key(string name)
    {
        BackKeys++;
        _ui.InjectKey(name);
        Deliver();
    }

    private void Deliver()
    {
        for (var i = 0; i < 10 && _ui.HasPendingInput; i++)
        {
            _game.Host.RunFrame();
            Frame();
        }
        _game.Host.RunFrame();
        Frame();
    }
}
