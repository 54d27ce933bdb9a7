/*
 * Gives a test its own folder under the system's temporary path, with a random name so that runs
 * do not collide.
 */
namespace MurmurManor.Sdk.Tests.Services;

public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mm-services-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name) => Directory.CreateDirectory(System.IO.Path.Combine(Path, name)).FullName;

    public void Dispose()
    {
        // An IOException, as from a file still open, is swallowed and the folder stays behind.
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}
