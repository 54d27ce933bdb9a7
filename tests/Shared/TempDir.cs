namespace MurmurManor.Tests.Shared;

/// <summary>
/// A fresh folder under the system's temporary folder, deleted with everything in it on dispose. A child
/// process or a closing file may still hold something for a moment, so deletion retries briefly and never
/// throws: a left folder must not fail the test that used it.
/// </summary>
internal sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "mm-test-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public static implicit operator string(TempDir dir) => dir.Path;

    public override string ToString() => Path;

    /// <summary>A sub-folder, created.</summary>
    public string Sub(string name) => Directory.CreateDirectory(System.IO.Path.Combine(Path, name)).FullName;

    public void Dispose()
    {
        for (int attempt = 0; attempt < 10; attempt++)
        {
            try
            {
                if (Directory.Exists(Path))
                {
                    Directory.Delete(Path, recursive: true);
                }
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
#pragma warning disable RS0030 // test teardown off the frame thread: gives a releasing process a moment
                Thread.Sleep(50);
#pragma warning restore RS0030
            }
        }
    }
}
