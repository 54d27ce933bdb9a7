/*
 * Copies the content tree to a temp folder, overwrites the codec names in the copy's voice_00.mp4
 * and starts the game on that copy through content.dir. The untouched question is then judged from
 * the trace: one error naming the clip, and a countdown that begins on time.
 */
namespace MurmurManor.App.Tests.Voice;

/// <summary>A question whose clip does not decode when it is played still runs its whole course.</summary>
public class BrokenClipTests
{
    [Fact]
    public void A_clip_that_fails_to_decode_logs_one_error_and_the_question_still_reaches_its_countdown()
    {
        var content = Path.Combine(Path.GetTempPath(), "mm-content-" + Guid.NewGuid().ToString("N"));
        CopyDir(MurmurManor.Engine.Core.ContentPaths.FindRoot(), content);
        // The header stays whole (the length reads), but neither stream names a codec that exists.
        var clip = Path.Combine(content, "videos", "guess", "voice_00.mp4");
        var bytes = File.ReadAllBytes(clip);
        // Each substitute is four bytes long like the name it overwrites, so the file keeps its
        // size and nothing in it moves.
        Replace(bytes, "avc1"u8, "zzzz"u8);
        Replace(bytes, "mp4a"u8, "yyyy"u8);
        File.WriteAllBytes(clip, bytes);
        try
        {
            using var game = new VoiceGame(houseAds: false, ("content.dir", content));
            game.Enter();
            var start = game.Time;
            game.RunUntil(() => game.First("popup.shown", "PopupChooseWrong") != null, 30);

            var errors = game.Events.Where(e => e.Kind == "log" && e.FieldText("level") == "error" && e.FieldText("text").Contains("voice_00")).ToList();
            Assert.Single(errors);
            var answer = game.Sound("WhoseVoiceIsit")!.T;
            // The duration is read from the spoilt copy itself: the prompt is due after the 3-2-1
            // plus the clip's full length, as if it had played.
            var expected = start + VoiceGame.Clip(AudioType.Count321) + VoiceTimelineTests.FileDuration(clip);
            Assert.InRange(answer, expected - 2 * VoiceGame.Frame, expected + 2 * VoiceGame.Frame);
        }
        finally
        {
            // The game is declared inside the try, so it is disposed before its content folder
            // goes.
            Directory.Delete(content, true);
        }
    }

    private static void Replace(byte[] bytes, ReadOnlySpan<byte> what, ReadOnlySpan<byte> with)
    {
        // The bound lets a match end on the last byte, and the loop runs on after a match, so
        // every occurrence is overwritten.
        for (var i = 0; i + what.Length <= bytes.Length; i++)
            if (bytes.AsSpan(i, what.Length).SequenceEqual(what)) with.CopyTo(bytes.AsSpan(i));
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
