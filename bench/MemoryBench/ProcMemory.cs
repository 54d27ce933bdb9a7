/*
 * Reads a Linux process's memory figures and its child processes from the text files under /proc.
 * The methods keep no state: each call reads the files anew, and a process that has ended gives
 * null, an empty result or what was read so far instead of an exception. Read and Descendants are
 * light enough for repeated sampling, while Breakdown goes through every mapping, using IsHeader
 * and Classify to decide which category the following Rss line belongs to. Kib turns the value
 * part of a line into a number for all of the size readers.
 */
using System.Globalization;

namespace MurmurManor.Bench.Memory;

/// <summary>Resident memory of a process as Linux reports it under /proc, in KiB.</summary>
internal readonly record struct Status(long Rss, long Hwm, long Anon, long File, long Shmem);

internal static class ProcMemory
{
    /// <summary>VmRSS, VmHWM and the resident split of /proc/PID/status; null once the process is gone.</summary>
    public static Status? Read(int pid)
    {
        try
        {
            long rss = 0, hwm = 0, anon = 0, file = 0, shmem = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kib(line);
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kib(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kib(line);
                else if (line.StartsWith("RssShmem:", StringComparison.Ordinal)) shmem = Kib(line);
            }
            // A process that has exited but has not been reaped still has a status file, without
            // the Vm lines. Its resident size stays 0 here and is reported as gone.
            return rss == 0 ? null : new Status(rss, hwm, anon, file, shmem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The name the kernel gives the process (its program's file name, cut to 15 characters).</summary>
    public static string Comm(int pid)
    {
        // The empty name fits no prefix a caller looks for, so a process that has just ended drops
        // out of the search.
        try { return File.ReadAllText($"/proc/{pid}/comm").Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>Every process started by <paramref name="pid"/>, and theirs, from each thread's children list.</summary>
    public static List<int> Descendants(int pid)
    {
        // Walks the tree breadth first: if 100 started 101 and 102, and 101 started 103, the
        // result is 101, 102, 103. The starting process itself is not put in the list.
        var found = new List<int>();
        var queue = new Queue<int>();
        queue.Enqueue(pid);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            string[] tasks;
            try { tasks = Directory.GetDirectories($"/proc/{p}/task"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var task in tasks)
            {
                string text;
                // A thread can end between the listing and this read; its list is skipped and the
                // other threads are still read.
                try { text = File.ReadAllText(Path.Combine(task, "children")); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                // The kernel ends the list with a space, as in "101 102 ", hence the removal of
                // empty entries. The Contains test keeps a process that turns up twice from being
                // queued again.
                foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    if (int.TryParse(part, out var child) && !found.Contains(child))
                    {
                        found.Add(child);
                        queue.Enqueue(child);
                    }
            }
        }
        return found;
    }

    /// <summary>Resident KiB of the process's mappings by what they hold, from /proc/PID/smaps.</summary>
    public static SortedDictionary<string, long> Breakdown(int pid)
    {
        var sums = new SortedDictionary<string, long>(StringComparer.Ordinal);
        // Holds the category of the mapping being read. An smaps entry is a header followed by its
        // field lines, so a header must set this before its Rss line is added up.
        string? category = null;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (IsHeader(line))
                {
                    category = Classify(line);
                    continue;
                }
                // Mappings of one category are summed: two of 120 and 80 kB give 200.
                if (category != null && line.StartsWith("Rss:", StringComparison.Ordinal))
                    sums[category] = sums.GetValueOrDefault(category) + Kib(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return sums;
    }

    /// <summary>The fields of /proc/PID/smaps_rollup (Rss, Pss, Anonymous ...) in KiB.</summary>
    public static Dictionary<string, long> Rollup(int pid)
    {
        var fields = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
            {
                var colon = line.IndexOf(':');
                // The first line of the file is an address range whose device number also has a
                // colon; it does not end in kB and so is left out.
                if (colon > 0 && line.EndsWith("kB", StringComparison.Ordinal)) fields[line[..colon]] = Kib(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return fields;
    }

    // "7f0c1e000000-7f0c1e021000 rw-p 00000000 00:00 0   [name]": an address range, then permissions.
    private static bool IsHeader(string line)
    {
        // Field lines such as "Anonymous:" can begin with a hex digit too, so the dash before the
        // first space is what decides. In the example above the dash is at 12 and the space at 25.
        var dash = line.IndexOf('-');
        return dash > 0 && line.Length > dash + 1 && Uri.IsHexDigit(line[0]) && line.IndexOf(' ') > dash;
    }

    /// <summary>
    /// The order of the tests matters, as the first match wins. Graphics libraries and the
    /// runtime's own files must be picked out before the general .so test, and .dll files before
    /// the test for the runtime's folder, which would otherwise count managed assemblies as native
    /// code.
    /// </summary>
    private static string Classify(string header)
    {
        // The limit of six keeps a path with spaces whole in the last part: range, permissions,
        // offset, device, inode, path. An anonymous mapping has five parts and gets an empty path.
        var parts = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        var perms = parts.Length > 1 ? parts[1] : "";
        var path = parts.Length > 5 ? parts[5].Trim() : "";
        // Permissions read like "r-xp", with the execute flag third.
        var exec = perms.Length > 2 && perms[2] == 'x';
        if (path.Length == 0 || path.StartsWith("[anon", StringComparison.Ordinal))
            return exec ? "anonymous, executable (compiled code: .NET JIT, GL shaders)" : "anonymous " + (path.Length == 0 ? "" : path);
        if (path == "[heap]") return "[heap] (C allocator's main arena)";
        if (path.StartsWith('[')) return "other " + path;
        var name = Path.GetFileName(path);
        if (path.StartsWith("/dev/dri", StringComparison.Ordinal) || path.Contains("/dri/", StringComparison.Ordinal)
            || name.StartsWith("libgallium", StringComparison.Ordinal) || name.StartsWith("libLLVM", StringComparison.Ordinal)
            || name.StartsWith("libGL", StringComparison.Ordinal) || name.StartsWith("libEGL", StringComparison.Ordinal)
            || name.StartsWith("libglapi", StringComparison.Ordinal) || name.StartsWith("libdrm", StringComparison.Ordinal)
            || name.StartsWith("libX", StringComparison.Ordinal) || name.StartsWith("libxcb", StringComparison.Ordinal))
            return "graphics driver and X libraries";
        if (name.EndsWith(".dll", StringComparison.Ordinal))
            return path.Contains("/shared/Microsoft.AspNetCore.App/", StringComparison.Ordinal) ? "assemblies: ASP.NET Core"
                : path.Contains("/shared/Microsoft.NETCore.App/", StringComparison.Ordinal) ? "assemblies: .NET" : "assemblies: the game's and packages'";
        if (path.Contains("/shared/Microsoft.NETCore.App/", StringComparison.Ordinal) || name.StartsWith("libhost", StringComparison.Ordinal)
            || name == "dotnet")
            return ".NET runtime (native)";
        if (name.StartsWith("libraylib", StringComparison.Ordinal)) return "raylib (native)";
        if (name.StartsWith("libsqlite", StringComparison.Ordinal) || name.StartsWith("libe_sqlite", StringComparison.Ordinal)) return "sqlite (native)";
        if (path.StartsWith("/memfd:", StringComparison.Ordinal) || path.StartsWith("/dev/shm", StringComparison.Ordinal)) return "shared memory " + name;
        // Contains rather than EndsWith, because versioned names such as libc.so.6 go on after the
        // suffix.
        if (name.Contains(".so", StringComparison.Ordinal)) return "other libraries";
        return "other files";
    }

    private static long Kib(string line)
    {
        // For "VmRSS:   123456 kB" this leaves "123456 kB" and returns 123456. Text that is no
        // number counts as 0.
        var colon = line.IndexOf(':');
        var rest = line[(colon + 1)..].Trim();
        var space = rest.IndexOf(' ');
        return long.TryParse(space > 0 ? rest[..space] : rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
