/*
 * Queues messages and shows them one at a time on a single reused scene object. Show enqueues and,
 * when no toast is up, calls Next, which builds the object on first use, takes the front message,
 * sizes the box and starts the countdown in _left. SystemOverlay feeds Update unscaled frame time;
 * once the countdown runs out, Next shows the following message or deactivates the object. The
 * object's own active flag is the record of whether a toast is up.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Overlays;

/// <summary>Short messages at the bottom of the window, one after another as a phone shows them: about 2 s short, 3.5 s long.</summary>
public sealed class ToastService : IToast
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;
    private const float MaxWidth = 900f;
    private const float PadX = 48f, PadY = 28f;

    private readonly World _world;
    private readonly Transform _root;
    private SceneObject? _toast;
    private LayoutRect? _rect;
    private TextLabel? _text;
    private readonly Queue<(string Text, bool Long)> _queue = new();
    private float _left;

    internal ToastService(World world, Transform root)
    {
        _world = world;
        _root = root;
    }

    public bool IsShowing => _toast is { ActiveSelf: true };
    /// <summary>
    /// _text is non-null here because Next runs EnsureBuilt before it activates the object.
    /// </summary>
    public string? Current => IsShowing ? _text!.Text : null;
    public int Queued => _queue.Count;

    internal static SceneObject Build(Transform root)
    {
        var toast = SystemOverlay.Child(root, "Toast", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(600, 100));
        var bg = toast.AddComponent<Image>();
        bg.Color = new Color(0.2f, 0.2f, 0.2f, 0.9f);
        bg.RaycastTarget = false;
        var text = SystemOverlay.Child(toast.Transform, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * PadX, -2 * PadY));
        SystemOverlay.AddText(text, 40, Color.White);
        toast.SetActive(false);
        return toast;
    }

    public void Show(string text, bool longDuration = false)
    {
        _queue.Enqueue((text ?? string.Empty, longDuration));
        if (!IsShowing) Next();
    }

    private void EnsureBuilt()
    {
        if (_toast != null) return;
        using (_world.Enter()) _toast = Build(_root);
        _rect = _toast.GetComponent<LayoutRect>()!;
        _text = _toast.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!;
    }

    private void Next()
    {
        EnsureBuilt();
        if (_queue.Count == 0)
        {
            _toast!.SetActive(false);
            return;
        }
        var (text, isLong) = _queue.Dequeue();
        _text!.Text = text;
        // Replaces the ellipsis mode set by AddText, since the box is sized to the text.
        _text.Overflow = TextOverflow.Overflow;
        // Text measuring 1000 is capped at 900, so the box is 900 + 96 = 996 wide and its height
        // is measured for 900. Without a UiSystem the box falls back to 96 by 96.
        var width = MathF.Min(MaxWidth, _world.Services.Get<UiSystem>()?.Fonts.MeasureWidth(_text) ?? 0) + 2 * PadX;
        _rect!.SizeDelta = new Vector2(width, _rect.SizeDelta.Y);
        var height = (_world.Services.Get<UiSystem>()?.Fonts.MeasureHeight(_text, width - 2 * PadX) ?? 40) + 2 * PadY;
        _rect.SizeDelta = new Vector2(width, height);
        _left = isLong ? LongSeconds : ShortSeconds;
        _toast!.SetActive(true);
        _world.Trace.Emit("toast", "text", text);
    }

    internal void Update(float dt)
    {
        if (!IsShowing) return;
        _left -= dt;
        // Overshoot is not carried over, so the next message starts with its full time.
        if (_left <= 0) Next();
    }
}
