/*
 * Collects log lines in a capped list and draws them in an overlay window. While enabled it
 * listens to the world's logger, and lines from other threads are posted to the frame thread
 * before RecordLog stores them. EveryFrame counts taps and turns show on; the ConsoleOverlay
 * attached in OnCreated then calls DrawWindow, which draws either the small button or the filtered
 * list. The logs and _labels lists run in parallel by index, so both must be added to, trimmed and
 * cleared together.
 */
using System.Globalization;
using System.Numerics;
using MurmurManor.Engine.Overlays;

/// <summary>
/// A log console for testers on the device: five quick taps anywhere open it, minimised in the top right
/// corner; its button switches to a full-screen list with type filters, collapse, hide and clear.
/// </summary>
public class IngameConsole : CS.SingletonFreeAlive<IngameConsole>
{
    public struct Log
    {
        public string time;
        public string message;
        public string stackTrace;
        public LogType type;
    }

    public const int Margin = 20;

    /// <summary>Lines kept for the list: the console lives as long as the game, which logs all the while.</summary>
    public const int MaxLogs = 1000;
    /// <summary>
    /// Longest gap in seconds between two taps of one series; each tap starts it afresh.
    /// </summary>
    private const float TapWindow = 0.2f;

    public List<Log> logs = new();
    public bool show;
    public bool collapse;
    public bool screenFulling;
    public bool showNormal = true;
    public bool showError = true;
    public bool showWarning;
    public int normalLogCount;
    public int errorLogCount;
    public int warningLogCount;
    public Vector2 scrollPosition;
    public RectF windowRect = new(540 - 120, 20, 100, 50);
    public int guiFontSize = 20;
    public int clickCount;
    public float finishTime = float.MaxValue;

    public static readonly Dictionary<LogType, Color> logTypeColors = new()
    {
        [LogType.Assert] = new Color(1, 0, 0, 1),
        [LogType.Error] = new Color(1, 0, 0, 1),
        [LogType.Exception] = new Color(1, 0, 0, 1),
        [LogType.Log] = Color.White,
        [LogType.Warning] = new Color(1, 0.92156863f, 0.015686275f, 1),
    };

    // Drawn texts, kept so an open console does not format every line every frame.
    private readonly List<string> _labels = new();
    private readonly string[] _toggleTexts = new string[4];
    /// <summary>
    /// Hash of the three counts that the toggle texts were last built from.
    /// </summary>
    private int _countsShown = -1;
    private Logger? _subscribed;
    private int _mainThread;

    public override void OnCreated()
    {
        // OnCreated has to run on the frame thread, because OnMessageLogged compares against this
        // id to decide whether it may touch the lists.
        _mainThread = Environment.CurrentManagedThreadId;
        windowRect = MinimisedRect();
        var drawer = SceneObject.GetComponent<ConsoleOverlay>() ?? SceneObject.AddComponent<ConsoleOverlay>();
        drawer.console = this;
    }

    protected override void OnEnabled()
    {
        // The logger is remembered so that OnDisabled unsubscribes from the very object subscribed
        // to here.
        _subscribed = World.Log;
        _subscribed.MessageLogged += OnMessageLogged;
    }

    protected override void OnDisabled()
    {
        if (_subscribed != null) _subscribed.MessageLogged -= OnMessageLogged;
        _subscribed = null;
    }

    // Lines can be written on any thread; the list is only touched on the frame thread.
    private void OnMessageLogged(string message, string stackTrace, LogLevel level)
    {
        var type = level switch { LogLevel.Warning => LogType.Warning, LogLevel.Error => LogType.Error, _ => LogType.Log };
        if (Environment.CurrentManagedThreadId == _mainThread) RecordLog(message, stackTrace, type);
        else
        {
            var world = World;
            // The posted action runs later, when the console may already be destroyed, hence the
            // IsAlive check at that point.
            world.MainThread.Post(() => { if (IsAlive) RecordLog(message, stackTrace, type); });
        }
    }

    public void RecordLog(string message, string stackTrace, LogType type)
    {
        var log = new Log
        {
            time = DateTime.Now.ToString(CultureInfo.CurrentCulture.DateTimeFormat.LongTimePattern, CultureInfo.CurrentCulture),
            message = message ?? string.Empty,
            stackTrace = stackTrace ?? string.Empty,
            type = type,
        };
        logs.Add(log);
        _labels.Add(string.Format("{0}: {1}", log.time, log.message));
        // The oldest line goes; the counts go on counting every line since the last clear.
        if (logs.Count > MaxLogs)
        {
            logs.RemoveAt(0);
            _labels.RemoveAt(0);
        }
        if (type == LogType.Warning) warningLogCount++;
        else if (type == LogType.Log) normalLogCount++;
        else errorLogCount++;
        // Scrolls down by 100 for each counted line of the types now shown, an estimate that
        // ignores real text heights and collapsing. With 12 normal and 3 error lines and warnings
        // off, the offset becomes 1500.
        scrollPosition.Y = 100f * ((showNormal ? normalLogCount : 0) + (showError ? errorLogCount : 0) + (showWarning ? warningLogCount : 0));
    }

    public void ClearLog()
    {
        logs.Clear();
        _labels.Clear();
        scrollPosition.Y = 0;
        normalLogCount = errorLogCount = warningLogCount = 0;
    }

    public void Show()
    {
        show = true;
        ShowMinimize();
        var screen = UtilityFrameWork.ScreenSize();
        // Scales the font by the shorter screen side, 17 for each 720: a 1080 by 1920 screen gives
        // 25.5, cut to 25.
        guiFontSize = (int)(MathF.Min(screen.X, screen.Y) * 17 / 720);
    }

    public void Hide() => show = false;

    public void ShowMinimize()
    {
        screenFulling = false;
        windowRect = MinimisedRect();
    }

    public void ShowFullScreen()
    {
        screenFulling = true;
        var screen = UtilityFrameWork.ScreenSize();
        windowRect = new RectF(20, 20, screen.X - 40, screen.Y - 40);
    }

    /// <summary>
    /// Leaves 20 to the right of the 100-wide button: on a screen 1080 wide it spans 960 to 1060.
    /// </summary>
    private static RectF MinimisedRect() => new(UtilityFrameWork.ScreenSize().X - 120, 20, 100, 50);

    /// <summary>True when the log at <paramref name="index"/> is listed: its type's filter is on and, collapsing, the next line says something else.</summary>
    public bool IsListed(int index)
    {
        if (index < 0 || index >= logs.Count) return false;
        var log = logs[index];
        var filtered = log.type switch
        {
            LogType.Log => showNormal,
            LogType.Warning => showWarning,
            _ => showError,
        };
        if (!filtered) return false;
        // Collapsing keeps the last line of a run of equal messages: A, A, B lists the second A
        // and B. The neighbour is compared even when its own type is filtered out.
        return !collapse || index + 1 >= logs.Count || logs[index + 1].message != log.message;
    }

    protected override void EveryFrame()
    {
        if (show || !MurmurManor.Engine.Input.Input.PointerWentUp) return;
        var now = Time.RealTime;
        // Five releases at 0, 0.1, 0.2, 0.3 and 0.4 s bring the count to 5 and open the console.
        // One that comes 0.2 s or more after the previous starts again at 1. The initial
        // float.MaxValue deadline lets the very first tap count as 1 too.
        if (now < finishTime)
        {
            clickCount++;
            if (clickCount > 4)
            {
                show = !show;
                clickCount = 0;
            }
        }
        else clickCount = 1;
        finishTime = now + TapWindow;
    }

    internal void DrawWindow()
    {
        if (!show) return;
        var gui = UiSystem.Of(World)?.Overlay;
        if (gui == null) return;
        var (oldFont, oldText, oldBack) = (gui.FontSize, gui.TextColor, gui.Background);
        gui.FontSize = guiFontSize;
        gui.TextColor = Color.White;
        gui.Background = Color.Black;
        // The overlay's font and colours are shared with other drawers, so they are restored even
        // if drawing throws.
        try
        {
            // The returned rectangle is kept so that a dragged window stays where it was moved;
            // full screen cannot be dragged.
            windowRect = gui.Window(windowRect, string.Empty, draggable: !screenFulling);
            if (screenFulling) DrawList(gui);
            DrawButtons(gui);
        }
        finally
        {
            gui.FontSize = oldFont;
            gui.TextColor = oldText;
            gui.Background = oldBack;
        }
    }

    private void DrawList(OverlayGui gui)
    {
        var r = windowRect;
        var x = r.X + 10;
        var width = r.Width - 20;
        var y = r.Y + 10;
        // Four toggles share the width with three gaps of 10: a width of 430 gives 100 each.
        var toggleWidth = (width - 30) / 4;
        RefreshToggleTexts();
        gui.TextColor = Color.Yellow;
        collapse = gui.Toggle(new RectF(x, y, toggleWidth, 30), collapse, _toggleTexts[0]);
        showNormal = gui.Toggle(new RectF(x + (toggleWidth + 10), y, toggleWidth, 30), showNormal, _toggleTexts[1]);
        showError = gui.Toggle(new RectF(x + 2 * (toggleWidth + 10), y, toggleWidth, 30), showError, _toggleTexts[2]);
        showWarning = gui.Toggle(new RectF(x + 3 * (toggleWidth + 10), y, toggleWidth, 30), showWarning, _toggleTexts[3]);
        gui.TextColor = Color.White;
        y += 30 + 5;
        gui.Box(new RectF(x, y, width, 1), Color.White);
        y += 6;

        // The list above the row of buttons, with a bar on the right showing where the view is.
        var view = new RectF(x, y, width - 50, r.YMax - 60 - y);
        var textWidth = view.Width - 10;
        var content = 0f;
        // This measuring pass must match the drawing pass below: each listed line takes its text
        // height plus the font size, then 5 and 5.5 around the separator, which makes the 10.5.
        // The final 1 is the closing rule.
        for (var i = 0; i < logs.Count; i++)
            if (IsListed(i)) content += gui.TextHeight(_labels[i], textWidth) + guiFontSize + 10.5f;
        content += 1;
        gui.BeginScroll(view, ref scrollPosition, content);
        var ly = view.Y;
        for (var i = 0; i < logs.Count; i++)
        {
            if (!IsListed(i)) continue;
            var h = gui.TextHeight(_labels[i], textWidth) + guiFontSize;
            gui.Label(new RectF(view.X, ly, textWidth, h), _labels[i], logTypeColors.TryGetValue(logs[i].type, out var c) ? c : Color.White);
            ly += h + 5;
            gui.Box(new RectF(view.X, ly, view.Width, 0.5f), Color.White);
            ly += 5.5f;
        }
        gui.Box(new RectF(view.X, ly, view.Width, 1), Color.White);
        gui.EndScroll();
        var bar = new RectF(view.XMax, view.Y, 50, view.Height);
        gui.Box(bar, new Color(0.2f, 0.2f, 0.2f, 1));
        if (content > view.Height && view.Height > 0)
        {
            // The thumb's share of the bar equals the visible share of the content, but is at
            // least 20. A view of 400 over content of 1600 gives a thumb of 100, and a scroll of
            // 600 out of 1200 puts it at 150. The check above also keeps the divisor on the next
            // line above zero.
            var thumb = MathF.Max(20, view.Height * view.Height / content);
            var top = (view.Height - thumb) * (scrollPosition.Y / (content - view.Height));
            gui.Box(new RectF(bar.X + 8, bar.Y + top, 34, thumb), new Color(0.6f, 0.6f, 0.6f, 1));
        }
    }

    private void RefreshToggleTexts()
    {
        var key = HashCode.Combine(normalLogCount, errorLogCount, warningLogCount);
        // The null check forces the first build whatever the hash happens to be.
        if (key == _countsShown && _toggleTexts[0] != null) return;
        _countsShown = key;
        _toggleTexts[0] = " COLLAPSE";
        _toggleTexts[1] = string.Format(" NORMAL ({0})", normalLogCount);
        _toggleTexts[2] = string.Format(" ERROR ({0})", errorLogCount);
        _toggleTexts[3] = string.Format(" WARNING ({0})", warningLogCount);
    }

    private void DrawButtons(OverlayGui gui)
    {
        var r = windowRect;
        if (!screenFulling)
        {
            if (gui.Button(new RectF(r.X, r.Y, r.Width, 50), "CONSOLE")) ShowFullScreen();
            return;
        }
        var y = r.YMax - 55;
        // Three buttons with four margins of 10: a window 340 wide gives 100 each, at offsets 10,
        // 120 and 230.
        var w = (r.Width - 40) / 3;
        if (gui.Button(new RectF(r.X + 10, y, w, 50), "MINIMIZE")) ShowMinimize();
        else if (gui.Button(new RectF(r.X + 20 + w, y, w, 50), "HIDE")) show = false;
        else if (gui.Button(new RectF(r.X + 30 + 2 * w, y, w, 50), "CLEAR")) ClearLog();
    }
}
