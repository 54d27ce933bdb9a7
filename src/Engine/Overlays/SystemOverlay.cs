using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Overlays;

/// <summary>
/// The kept root canvas "SystemOverlay", drawn over every other canvas, that holds the toast and the system
/// dialog as ordinary scene objects, so scripted taps and screenshots reach them like anything else. Their objects
/// are made the first time each is asked for, so nothing of them costs time before the first frame.
/// </summary>
public sealed class SystemOverlay : Behaviour
{
    public const string RootName = "SystemOverlay";
    public const int SortOrderTop = 32767;

    internal ToastService? Toasts;
    internal SystemDialogService? Dialogs;
    internal VibrationService? Vibration;

    internal static void Build(World world, UiSystem ui)
    {
        using (world.Enter())
        {
            var root = new SceneObject(RootName);
            root.KeepAcrossLoads();
            var canvas = root.AddComponent<Canvas>();
            canvas.SortOrder = SortOrderTop;
            var scaler = root.AddComponent<CanvasScaler>();
            scaler.MatchWidthOrHeight = 0.5f;
            var overlay = root.AddComponent<SystemOverlay>();
            overlay.Toasts = new ToastService(world, root.Transform);
            overlay.Dialogs = new SystemDialogService(world, root.Transform);
            overlay.Vibration = new VibrationService(world, ui);
            world.Services.Set<Devices.IToast>(overlay.Toasts);
            world.Services.Set<Devices.ISystemDialog>(overlay.Dialogs);
            world.Services.Set<Devices.IVibration>(overlay.Vibration);
            ui.System = overlay;
        }
    }

    protected override void EveryFrame()
    {
        var dt = (float)World.Clock.UnscaledDeltaTime;
        Toasts?.Update(dt);
        Vibration?.Update(dt);
    }

    internal static SceneObject Child(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return o;
    }

    internal static TextLabel AddText(SceneObject o, float size, Color color)
    {
        var t = o.AddComponent<TextLabel>();
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAlignment.MiddleCenter;
        t.Overflow = TextOverflow.Ellipsis;
        return t;
    }
}
