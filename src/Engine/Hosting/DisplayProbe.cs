using System.Runtime.InteropServices;

namespace MurmurManor.Engine.Hosting;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before the window library tries: that library
/// crashes the process when the server is not there instead of reporting it.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened on the display; else why not, for the player.</summary>
    public static string? Problem()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland) ? "no display to open a window on (DISPLAY is not set); run with --headless, or under Xvfb." : null;
        try
        {
            var display = XOpenDisplay(x);
            if (display == IntPtr.Zero) return $"cannot open the display {x} (no X server answers there); run with --headless, or under Xvfb.";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"cannot open a window: the X11 library is missing ({e.Message}).";
        }
    }
}
