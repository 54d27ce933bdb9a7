/*
 * Checks the limits of MediaCompare from both sides, with clips and pictures that DrawnVariants
 * makes. Each theory row names one change to the base drawing and says whether the comparison must
 * accept it. The tests get the base and the changed file from the shared fixture, pass both to
 * MediaCompare.Difference and compare the verdict with the row. A last test covers clips whose
 * frame counts differ.
 */
namespace MurmurManor.ContentForge.Tests;

/// <summary>
/// The committed-content check compares media within tolerance: what another processor's rounding
/// could cause must pass, what a person would see must not.
/// </summary>
public sealed class MediaToleranceTests(DrawnVariants v) : IClassFixture<DrawnVariants>
{
    /// <summary>
    /// The last value is the expected verdict: true for a change the tolerances must absorb, false
    /// for one they must report. Loosening a limit in MediaCompare can break the false rows,
    /// tightening it the true ones.
    /// </summary>
    public static TheoryData<string, DrawnVariants.Change, bool> ClipCases => new()
    {
        { "nudged 1/64 px", new() { Nudge = 1f / 64 }, true },
        { "edges one level off", new() { EdgeStep = true }, true },
        { "sound one bit off", new() { SoundStep = true }, true },
        { "another character", new() { Character = 1 }, false },
        { "mouth a frame late", new() { MouthDelay = 1 }, false },
        { "a blink", new() { Blink = true }, false },
        { "another tone", new() { ToneHz = 233f }, false },
    };

    [Theory]
    [MemberData(nameof(ClipCases))]
    public void ClipsDifferWithinToleranceOnlyByRounding(string name, DrawnVariants.Change change, bool within)
    {
        // Difference returns null for files that match, so null becomes an empty string and an
        // empty string means accepted.
        string difference = MediaCompare.Difference(v.Clip("base", new()), v.Clip(name, change)) ?? "";

        // Fails in both directions: a tolerated change that was reported shows the reported
        // difference, a visible change that was accepted shows "passed as equal".
        Assert.True(within == (difference.Length == 0), $"{name}: {(within ? difference : "passed as equal")}");
    }

    public static TheoryData<string, string, DrawnVariants.Change, float, bool> PictureCases()
    {
        var data = new TheoryData<string, string, DrawnVariants.Change, float, bool>();
        foreach (string ext in new[] { ".png", ".jpg" })
        {
            data.Add("nudged 1/64 px", ext, new() { Nudge = 1f / 64 }, 0.35f, true);
            data.Add("edges one level off", ext, new() { EdgeStep = true }, 0.35f, true);
            data.Add("another character", ext, new() { Character = 1 }, 0.35f, false);
            // The change is empty here; only the mouth value differs, 0.45 against the 0.35 of the
            // other rows.
            data.Add("mouth more open", ext, new(), 0.45f, false);
            data.Add("another backdrop", ext, new() { BackdropSeed = 8 }, 0.35f, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PictureCases))]
    public void PicturesDifferWithinToleranceOnlyByRounding(string name, string ext, DrawnVariants.Change change, float mouth, bool within)
    {
        // The mouth value becomes part of the name, formatted the same under every culture, for
        // example "mouth more open0.45".
        string id = name + mouth.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string difference = MediaCompare.Difference(v.Picture("base", ext, new()), v.Picture(id, ext, change, mouth)) ?? "";

        Assert.True(within == (difference.Length == 0), $"{name}{ext}: {(within ? difference : "passed as equal")}");
    }

    [Fact]
    public void ClipOfAnotherLengthIsNeverWithinTolerance()
    {
        string a = v.Clip("base", new());
        string shorter = Path.Combine(Path.GetDirectoryName(a)!, "shorter.mp4");
        // Keeps the first 30 frames, so the base clip must be longer than that. The picture is
        // encoded again, which does not matter: Videos compares the decoded lengths before any
        // pixel.
        MediaCompare.Run("ffmpeg", ["-loglevel", "error", "-nostdin", "-y", "-i", a, "-frames:v", "30", "-c:a", "copy", shorter]);

        Assert.Contains("frames", MediaCompare.Difference(a, shorter));
    }
}
