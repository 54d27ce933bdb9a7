using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace MurmurManor.Engine.Storage;

/// <summary>
/// One running game per data folder: two would overwrite each other's preferences and queued events and mix
/// their log lines. The lock is an flock on "instance.lock", which the system drops when the process ends
/// however it ends, so a crash never leaves a stale lock behind. The file holds the owner's process id.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private const int OpenReadWrite = 2;
    private const int OpenCreate = 0x40;
    private const int OpenCloseOnExec = 0x80000;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;

    private FileStream? _file;

    private DataFolderLock(FileStream file) => _file = file;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(SafeFileHandle fd, int operation);

    /// <summary>
    /// Takes the folder's lock. Null with <paramref name="holder"/> set (a process id, or empty when unknown) when
    /// another process has it; an <see cref="IOException"/> when the folder cannot be written at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string holder)
    {
        holder = string.Empty;
        var path = Path.Combine(dataDir, FileName);
        // Opened by hand: a FileStream's own lock would keep a second instance from reading who holds it.
        var fd = Open(path, OpenReadWrite | OpenCreate | OpenCloseOnExec, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var stream = new FileStream(handle, FileAccess.ReadWrite);
        if (Flock(handle, LockExclusive | LockNoWait) != 0)
        {
            try
            {
                var bytes = new byte[64];
                var n = stream.Read(bytes, 0, bytes.Length);
                holder = Encoding.ASCII.GetString(bytes, 0, n).Trim();
            }
            finally { stream.Dispose(); }
            return null;
        }
        stream.SetLength(0);
        var pid = Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
        stream.Write(pid);
        stream.Flush(true);
        return new DataFolderLock(stream);
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
