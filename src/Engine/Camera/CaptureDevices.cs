/*
 * Builds the list of real webcams from the device folder and the matching sysfs folder, in order
 * of device number. Failures don't reach the caller: an unreadable device folder gives an empty
 * list, and an unreadable detail counts as missing.
 */
using System.Globalization;

namespace MurmurManor.Engine.Camera;

/// <summary>Linux capture devices: /dev/videoN, named by /sys/class/video4linux/videoN/name.</summary>
internal static class CaptureDevices
{
    public static List<CameraDevice> List(string devDir, string sysDir)
    {
        var found = new List<(int Number, CameraDevice Device)>();
        string[] nodes;
        try { nodes = Directory.GetFiles(devDir, "video*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new List<CameraDevice>(); }
        foreach (var node in nodes)
        {
            var file = Path.GetFileName(node);
            // The search pattern guarantees five characters before the slice. NumberStyles.None
            // takes digits only, so "video10" gives 10 and "video" or "video-1" is skipped.
            if (!int.TryParse(file.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var number)) continue;
            var sys = Path.Combine(sysDir, file);
            // A webcam often has a second node for metadata; only the first one (index 0) captures pictures.
            var index = ReadLine(Path.Combine(sys, "index"));
            // A node without a readable index is kept.
            if (index != null && index != "0") continue;
            var name = ReadLine(Path.Combine(sys, "name"));
            found.Add((number, new CameraDevice(string.IsNullOrEmpty(name) ? file : name, true, node)));
        }
        // Sorting by number puts video2 before video10, which text order would reverse.
        return found.OrderBy(f => f.Number).Select(f => f.Device).ToList();
    }

    private static string? ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
