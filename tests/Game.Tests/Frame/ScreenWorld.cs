using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Frame;

/// <summary>A manual-clock world with a headless UI on a virtual screen of a chosen size.</summary>
internal sealed class ScreenWorld : IDisposable
{
    public ScreenWorld(int width = 540, int height = 960)
    {
        Frame = new FrameWorld();
        Ui = UiSystem.Attach(Frame.World, window: false);
        Ui.SetVirtualScreenSize(width, height);
    }

    public FrameWorld Frame { get; }
    public UiSystem Ui { get; }
    public World World => Frame.World;

    /// <summary>A root canvas at the reference layout.</summary>
    public SceneObject Canvas(string name = "Canvas")
    {
        var o = new SceneObject(name);
        o.AddComponent<LayoutRect>().StretchFull();
        o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        return o;
    }

    /// <summary>A UI child of a fixed size, centred on its parent.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 size, string tag = "Untagged")
    {
        var o = new SceneObject(name, parent.Transform) { Tag = tag };
        o.AddComponent<LayoutRect>().SizeDelta = size;
        return o;
    }

    /// <summary>Presses and releases the primary pointer on the object's centre, a frame each.</summary>
    public void Tap(SceneObject target)
    {
        var at = Ui.ScreenCenterOf(target) ?? throw new InvalidOperationException(target.Name + " is not on screen");
        Ui.InjectTap(at);
        Frame.Step(2);
    }

    public void Dispose() => Frame.Dispose();
}
