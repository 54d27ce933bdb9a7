/*
 * Checks what loading does with a damaged prefs.json. Each test writes the store by hand before it
 * builds a TestWorld on the same folder, then reads the values, the copies kept beside the store
 * and the log. One unusable entry in valid JSON costs that entry alone, while text that does not
 * parse leaves nothing to read.
 */
using MurmurManor.Engine.Tests.Support;

namespace MurmurManor.Engine.Tests.Storage;

public sealed class PreferencesRepairTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mm-prefs-repair-" + Guid.NewGuid().ToString("N"));

    public PreferencesRepairTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a finished test into a failure.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private string Store => Path.Combine(_dir, "prefs.json");

    // Progress beside the bad entry: a saved record, a switch and a float.
    private const string Good = "\"DataUser\":{\"s\":\"eyJ4IjoxfQ==\"},\"Sound\":{\"i\":1},\"volume\":{\"f\":0.5}";

    [Theory]
    [InlineData("{\"x\":1}")]
    [InlineData("{\"i\":\"text\"}")]
    [InlineData("{\"i\":1.5}")]
    [InlineData("{\"s\":5}")]
    [InlineData("{\"i\":1,\"s\":\"two tags\"}")]
    [InlineData("7")]
    [InlineData("null")]
    [InlineData("{\"s\":{\"nested\":1}}")]
    public void OneBadEntryCostsOnlyThatEntry(string badEntry)
    {
        var content = "{" + Good + ",\"broken\":" + badEntry + "}";
        File.WriteAllText(Store, content);
        using var t = new TestWorld(dataDir: _dir);
        var p = t.World.Prefs;

        Assert.Equal("eyJ4IjoxfQ==", p.GetString("DataUser"));
        Assert.Equal(1, p.GetInt("Sound"));
        Assert.Equal(0.5f, p.GetFloat("volume"));
        Assert.False(p.HasKey("broken"));
        // The file as it was is kept for a person to look at; the store itself stays in place.
        Assert.Equal(content, File.ReadAllText(Store + ".corrupt"));
        Assert.True(File.Exists(Store));
        // Exactly one error, naming the key, so the good entries raise none.
        var error = Assert.Single(t.Events, e => e.Kind == "log" && e.FieldText("level") == "error");
        Assert.Contains("'broken'", error.FieldText("text"));

        // Saving after the repair must write the surviving entries too, which a second world on
        // the same folder confirms.
        p.SetInt("Sound", 0);
        p.Save();
        using var again = new TestWorld(dataDir: _dir);
        Assert.Equal("eyJ4IjoxfQ==", again.World.Prefs.GetString("DataUser"));
        Assert.Equal(0, again.World.Prefs.GetInt("Sound"));
    }

    [Fact]
    public void AnEarlierCopyAsideIsNeverReplaced()
    {
        // With the plain name and number 2 both taken, the new copy has to go to number 3.
        File.WriteAllText(Store + ".corrupt", "first");
        File.WriteAllText(Store + ".corrupt.2", "second");
        File.WriteAllText(Store, "{not json");
        // The block closes the world before the files are compared.
        using (var t = new TestWorld(dataDir: _dir))
            Assert.False(t.World.Prefs.HasKey("anything"));

        Assert.Equal("first", File.ReadAllText(Store + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(Store + ".corrupt.2"));
        Assert.Equal("{not json", File.ReadAllText(Store + ".corrupt.3"));
    }
}
