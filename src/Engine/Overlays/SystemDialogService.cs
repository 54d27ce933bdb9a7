/*
 * Shows modal dialogs one at a time, in the order they were asked for. Show queues a request and
 * starts it only when none is current; Next takes the head of the queue, fills the shared labels
 * and buttons and activates the dialog; a click reaches Answer, which hides it, runs the callback
 * and moves on. One set of scene objects is built on first use and refilled for each request, so
 * nothing of a request lives in the scene beyond its texts. The current request is the state that
 * decides whether a dialog is showing.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Overlays;

/// <summary>
/// The modal system dialog: a dimmed cover that takes every pointer hit, a panel with title, text and up to three
/// buttons ("SystemOverlay/Dialog/Buttons/Button#2" is the second). A dialog asked for while one shows waits its turn.
/// </summary>
public sealed class SystemDialogService : ISystemDialog
{
    private const int MaxButtons = 3;

    private readonly World _world;
    private readonly Transform _root;
    private SceneObject? _dialog;
    private TextLabel? _title;
    private TextLabel? _text;
    private readonly SceneObject[] _buttons = new SceneObject[MaxButtons];
    private readonly TextLabel[] _buttonTexts = new TextLabel[MaxButtons];
    private readonly Queue<Request> _queue = new();
    private Request? _current;

    private sealed record Request(string Name, string Title, string Text, string[] Buttons, Action<int> OnAnswer);

    internal SystemDialogService(World world, Transform root)
    {
        _world = world;
        _root = root;
    }

    private void EnsureBuilt()
    {
        if (_dialog != null) return;
        SceneObject dialog;
        using (_world.Enter()) dialog = Build(_root);
        _dialog = dialog;
        // These lookups rely on the object names and the button order given in Build; change both
        // together.
        _title = dialog.Transform.Find("Title")!.SceneObject.GetComponent<TextLabel>()!;
        _text = dialog.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!;
        var buttons = dialog.Transform.Find("Buttons")!;
        for (var i = 0; i < MaxButtons; i++)
        {
            // A copy for each pass, since the lambda would otherwise share the loop variable,
            // which ends at 3, and Answer would reject every click.
            var index = i;
            _buttons[i] = buttons.GetChild(i).SceneObject;
            _buttonTexts[i] = _buttons[i].Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!;
            _buttons[i].GetComponent<Button>()!.Clicked += () => Answer(index);
        }
    }

    public bool IsShowing => _current != null;
    public string? CurrentName => _current?.Name;

    internal static SceneObject Build(Transform root)
    {
        var c = new Vector2(0.5f, 0.5f);
        var dialog = SystemOverlay.Child(root, "Dialog", Vector2.Zero, Vector2.One, c, Vector2.Zero, Vector2.Zero);
        var cover = dialog.AddComponent<Image>();
        cover.Color = new Color(0, 0, 0, 0.55f);
        var panel = SystemOverlay.Child(dialog.Transform, "Panel", c, c, c, Vector2.Zero, new Vector2(880, 640));
        panel.AddComponent<Image>().Color = new Color(0.96f, 0.96f, 0.96f, 1);
        var title = SystemOverlay.Child(dialog.Transform, "Title", c, c, c, new Vector2(0, 230), new Vector2(800, 100));
        SystemOverlay.AddText(title, 50, new Color(0.1f, 0.1f, 0.1f, 1));
        var text = SystemOverlay.Child(dialog.Transform, "Text", c, c, c, new Vector2(0, 40), new Vector2(800, 260));
        SystemOverlay.AddText(text, 38, new Color(0.2f, 0.2f, 0.2f, 1));
        var buttons = SystemOverlay.Child(dialog.Transform, "Buttons", c, c, c, new Vector2(0, -215), new Vector2(820, 130));
        var row = buttons.AddComponent<HorizontalLayout>();
        row.Spacing = 20;
        row.ControlChildWidth = row.ControlChildHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = true;
        for (var i = 0; i < MaxButtons; i++)
        {
            var b = SystemOverlay.Child(buttons.Transform, "Button", c, c, c, Vector2.Zero, new Vector2(0, 130));
            b.AddComponent<LayoutElement>().PreferredWidth = 0;
            b.AddComponent<Image>().Color = new Color(0.2f, 0.45f, 0.9f, 1);
            b.AddComponent<Button>();
            var label = SystemOverlay.Child(b.Transform, "Text", Vector2.Zero, Vector2.One, c, Vector2.Zero, Vector2.Zero);
            SystemOverlay.AddText(label, 40, Color.White);
        }
        // Stays hidden until Next has filled in the texts.
        dialog.SetActive(false);
        return dialog;
    }

    public void Show(string name, string title, string text, IReadOnlyList<string> buttons, Action<int> onAnswer)
    {
        // Null or empty becomes a single "OK" answering with index 0; of four labels the first
        // three are kept and an error is logged.
        var list = (buttons ?? Array.Empty<string>()).Take(MaxButtons).ToArray();
        if (list.Length == 0) list = new[] { "OK" };
        if (buttons != null && buttons.Count > MaxButtons) _world.Log.Error($"Dialog {name}: only {MaxButtons} buttons are shown");
        _queue.Enqueue(new Request(name ?? string.Empty, title ?? string.Empty, text ?? string.Empty, list, onAnswer));
        if (_current == null) Next();
    }

    private void Next()
    {
        EnsureBuilt();
        // Reached with an empty queue after the last answer; the dialog then stays hidden.
        if (!_queue.TryDequeue(out var r))
        {
            _current = null;
            _dialog!.SetActive(false);
            return;
        }
        _current = r;
        _title!.Text = r.Title;
        _text!.Text = r.Text;
        for (var i = 0; i < MaxButtons; i++)
        {
            // With two labels, buttons 0 and 1 are shown and 2 is hidden, whatever the previous
            // request left active.
            var shown = i < r.Buttons.Length;
            _buttons[i].SetActive(shown);
            if (shown) _buttonTexts[i].Text = r.Buttons[i];
        }
        _dialog!.SetActive(true);
        _world.Trace.Emit("dialog.shown", "name", r.Name);
    }

    private void Answer(int index)
    {
        var r = _current;
        // Ignores a click that arrives when no request is current or on a button the request
        // doesn't use.
        if (r == null || index >= r.Buttons.Length) return;
        _world.Trace.Emit("dialog.answer", "name", r.Name, "answer", r.Buttons[index]);
        // Cleared before the callback, so a Show made inside it finds no current request and
        // brings up the head of the queue at once, which may be an older waiting request.
        _current = null;
        _dialog!.SetActive(false);
        // An exception from the callback is logged here, so it can't keep the waiting dialogs from
        // showing.
        try { r.OnAnswer?.Invoke(index); }
        catch (Exception e) { _world.Log.Exception(e); }
        // If the callback already brought up a dialog, calling Next again would replace it before
        // it was answered.
        if (_current == null) Next();
    }
}
