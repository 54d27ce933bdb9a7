using MurmurManor.Engine.Overlays;

/// <summary>Draws the in-game console's window in the overlay pass (the console itself is a framework singleton).</summary>
public class ConsoleOverlay : OverlayBehaviour
{
    internal IngameConsole? console;

    protected override void OnOverlay()
    {
        if (console != null && console.IsAlive) console.DrawWindow();
    }
}
