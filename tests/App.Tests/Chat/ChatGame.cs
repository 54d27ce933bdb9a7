using MurmurManor.App.Tests.Support;
using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.UI;
using MurmurManor.Sdk.Consent;

namespace MurmurManor.App.Tests.Chat;

/// <summary>
/// The real game on the headless host at its home screen; player scripts are played through the real hit test
/// and what they did is read back from the trace and the screens.
/// </summary>
internal sealed class ChatGame : IDisposable
{
    public const string Picker = "UIManager/ChatManager/SelectChatCharacterScreen";
    public const string PickerBack = Picker + "/Background/TopArea/BtnBack";
    public const string Conversation = "UIManager/ChatManager/ChatScreen";
    public const string Back = Conversation + "/Background/TopArea/Back";
    public const string Messages = Conversation + "/Background/BottomArea/ChatView/Viewport/Content";
    public const string Questions = Conversation + "/Background/BottomArea/Bottom/ChatBoard/QuestionView/Viewport/Content";
    public const string Reset = Questions + "/ButtonSpawn";

    /// <summary>The script lines that open the chat from the home screen.</summary>
    public const string FromHome = "wait 5\ntap UIManager/ScreenHome/BtnChat\nwait-until screen.shown name=ChatManager timeout 2\n";

    /// <summary>The script lines that open the chat from the home screen and the conversation with the n-th character.</summary>
    public static string Open(int card) => FromHome + "tap " + Card(card) + "\nwait-until screen.shown name=ChatScreen timeout 1\nwait 0.5\n";

    public ChatGame(params (string Key, string Value)[] settings)
    {
        Run = new GameRun(null, [("network.reachable", "true"), .. settings]);
        AdPlatform.Consent = new HouseConsent(Run.World);
        Run.RunUntil(() => Run.First("scene.activated", "Gameplay") != null, 40);
        Run.Frames(2);
    }

    public GameRun Run { get; }

    public static ScaryCharacterAsset Characters => DataManager.Instance.GetAsset<ScaryCharacterAsset>()!;

    /// <summary>The chat script of the n-th character of the catalogue, to be changed before the conversation opens.</summary>
    public static List<QuestionAndAnswerData> Script(int card) => Characters.dataList[card - 1].questionAndAnswerAsset!.dataList;

    public ChatManager Manager => UIManager.Instance.GetScreen<ChatManager>()!;
    public ChatView View => Manager.chatScreen!.chatView!;
    public QuestionView QuestionList => Manager.chatScreen!.questionView!;

    /// <summary>A picker card's path (1 = the first character of the catalogue), quoted for a script.</summary>
    public static string Card(int n) => $"\"{Picker}/Background/BottomArea/ItemsArea/Scroll View/Viewport/Content/ChatSelectItem2#{n}\"";

    /// <summary>The n-th question item of the list (asked ones included, as siblings count), quoted for a script.</summary>
    public static string Question(int n) => $"\"{Questions}/QuestionItemView#{n}\"";

    /// <summary>
    /// Plays the script to its end, which quits the game as it does from the command line; the screens stay as the
    /// script left them, to be read. <paramref name="eachFrame"/> runs after every frame. Fails on a script error.
    /// </summary>
    public void Play(string script, Action? eachFrame = null)
    {
        var ui = UiSystem.Of(Run.World)!;
        var runner = new ScriptRunner(Run.World, Run.Host, ScriptParser.Parse(script, "chat"), "chat",
            new UiAutomation(Run.World, ui, Run.Host), TextWriter.Null);
        var stopped = false;
        Run.RunUntil(() =>
        {
            // The bottom MREC comes back every half minute over the question board; long scripts would have to
            // wait it out before each tap, so the cycle stops once the chat is up.
            if (!stopped && Manager.isShowing)
            {
                MRECCollapManager.Instance.HideAndStopCollap();
                stopped = true;
            }
            eachFrame?.Invoke();
            return runner.Finished;
        }, 300);
        Assert.True(runner.Failure == null, runner.Failure);
    }

    public List<TraceEvent> Events(string kind)
    {
        lock (Run.Events) return Run.Events.Where(e => e.Kind == kind).ToList();
    }

    public TraceEvent LastTap(string pathPart)
    {
        lock (Run.Events) return Run.Events.Last(e => e.Kind == "tap" && (e.FieldText("path") ?? "").Contains(pathPart, StringComparison.Ordinal));
    }

    /// <summary>The conversation as drawn: each live message item's text, "me:" or "bot:" first; "..." for the typing indicator.</summary>
    public List<string> Drawn()
    {
        var content = Manager.chatScreen!.chatView!.container!;
        var list = new List<string>();
        for (var i = 0; i < content.ChildCount; i++)
        {
            var o = content.GetChild(i).SceneObject;
            if (!o.ActiveSelf) continue;
            var item = o.GetComponent<ChatItem>()!;
            if (o.Name == "ChatItemWaiting") list.Add("...");
            else if (item.myChatBox!.SceneObject.ActiveSelf) list.Add("me:" + item.myMess!.Text);
            else list.Add("bot:" + item.botMess!.Text);
        }
        return list;
    }

    /// <summary>The questions offered now, in list order.</summary>
    public List<string> Offered()
    {
        var content = QuestionList.container!;
        var list = new List<string>();
        for (var i = 0; i < content.ChildCount; i++)
        {
            var o = content.GetChild(i).SceneObject;
            if (o.ActiveSelf && o.GetComponent<QuestionItemView>() is { } q) list.Add(q.question!.Text);
        }
        return list;
    }

    public void Dispose() => Run.Dispose();
}
