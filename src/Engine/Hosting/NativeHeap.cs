using System.Runtime.InteropServices;

namespace MurmurManor.Engine.Hosting;

/// <summary>
/// The C allocator's settings for a window. The GL driver, the picture decoders and the ffmpeg readers allocate
/// large buffers on many threads: by default each thread may get an arena of its own that keeps what it freed,
/// and after the first large free the allocator serves even 8 MB pictures from those arenas. Two arenas and a
/// fixed threshold, above which every buffer is mapped on its own and unmapped when freed, hand memory back to
/// the system as soon as a picture or a video frame is let go.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;
    private const int Arenas = 2, MmapBytes = 256 << 10;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Applies the settings; before the window and its driver threads start, so they take them.</summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Mallopt(ArenaMax, Arenas);
            Mallopt(MmapThreshold, MmapBytes);
            Mallopt(TrimThreshold, 2 * MmapBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own defaults stay.
        }
    }

    /// <summary>Returns the free pages of every arena to the system.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
