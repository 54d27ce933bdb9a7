/*
 * Checks how ProcessRunner reports failures and passes arguments, using small real programs, so sh
 * and head must be on the path.
 */
namespace MurmurManor.ContentForge.Tests;

public sealed class ProcessRunnerTests
{
    [Fact]
    public void AFailingProgramIsReportedWithItsOwnError()
    {
        // The script writes to standard error and exits with 3; the exception must carry both the
        // code and that text.
        var e = Assert.Throws<InvalidOperationException>(() =>
            ProcessRunner.Run("sh", ["-c", "echo broken pipe dream >&2; exit 3"]));

        Assert.Contains("exited with 3", e.Message);
        Assert.Contains("broken pipe dream", e.Message);
    }

    [Fact]
    public void AProgramThatStopsReadingItsInputIsAFailureNotASuccess()
    {
        // Like an encoder that quits half way through the frames: the missing frames must not go unnoticed.
        var e = Assert.Throws<InvalidOperationException>(() =>
            ProcessRunner.Run("head", ["-c", "1"], stdin =>
            {
                // 256 chunks of 64 KiB make 16 MiB, far more than a pipe holds, so writing must
                // run into the closed end after head has taken its single byte and quit.
                var chunk = new byte[1 << 16];
                for (int i = 0; i < 256; i++)
                {
                    stdin.Write(chunk);
                }
            }));

        Assert.Contains("stopped reading", e.Message);
    }

    [Fact]
    public void ArgumentsReachTheProgramUnsplitAndUnexpanded()
    {
        string file = Path.Combine(Path.GetTempPath(), $"args-{Guid.NewGuid():N}.txt");
        try
        {
            // With -c, sh takes the first argument after the script as $0, here the output file,
            // and the rest as "$@". printf repeats its format for each, so a bar closes every
            // argument and a split one would show an extra bar.
            ProcessRunner.Run("sh", ["-c", "printf '%s|' \"$@\" > \"$0\"", file, "two words", "$HOME", "; rm -rf x"]);

            Assert.Equal("two words|$HOME|; rm -rf x|", File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
