/*
 * Checks the install hint of ToolCheck against a folder holding only the programs a row names.
 * xUnit builds a new instance for each row, so every row starts with an empty folder and Dispose
 * removes it.
 */
using MurmurManor.Tests.Shared;

namespace MurmurManor.ContentForge.Tests;

public sealed class ToolCheckTests : IDisposable
{
    private readonly TempDir _bin = new("mm-toolcheck-");

    [Theory]
    [InlineData(new string[] { }, "ffmpeg espeak-ng sox libsox-fmt-all vorbis-tools")]
    [InlineData(new[] { "ffmpeg", "sox" }, "espeak-ng vorbis-tools")]
    [InlineData(new[] { "ffmpeg", "espeak-ng", "sox", "oggenc" }, null)]
    public void NamesThePackagesOfTheMissingPrograms(string[] present, string? packages)
    {
        foreach (string p in present)
        {
            // An empty file is enough, since the check has to go by the name.
            File.WriteAllText(Path.Combine(_bin, p), "");
        }

        string? hint = ToolCheck.MissingHint(_bin);

        // Null means nothing is missing. Otherwise the packages follow in a fixed order under
        // their package names: oggenc comes from vorbis-tools, and a missing sox asks for two
        // packages.
        if (packages is null)
        {
            Assert.Null(hint);
        }
        else
        {
            Assert.NotNull(hint);
            Assert.DoesNotContain('\n', hint);
            Assert.Contains("apt-get install -y " + packages, hint);
        }
    }

    public void Dispose() => _bin.Dispose();
}
