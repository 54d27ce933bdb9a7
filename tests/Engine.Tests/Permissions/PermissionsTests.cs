/*
 * Checks how a permission request is answered by the system dialog, by a setting or without
 * either, and how the answer carries over to a later run. EngineHarness builds a world on a data
 * folder, DialogDouble stands in for the player, and Recorder notes which callback ran. The static
 * Permissions class works on the current world, so the harness must exist before it is called. The
 * alias P is needed because the bare name Permissions means a namespace here.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Permissions;
using MurmurManor.Engine.Tests.Video;
using P = MurmurManor.Engine.Permissions.Permissions;

namespace MurmurManor.Engine.Tests.Permissions;

public sealed class PermissionsTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each case, so a case starts with
    /// its own folder and no remembered answers.
    /// </summary>
    private readonly TempDir _dataDir = new("mm-perm-");

    public void Dispose()
    {
        _dataDir.Dispose();
    }

    /// <summary>
    /// Keeps the latest dialog's callback instead of showing anything, so that a test decides when
    /// and how it is answered.
    /// </summary>
    private sealed class DialogDouble : ISystemDialog
    {
        public List<IReadOnlyList<string>> Shown { get; } = new();
        public Action<int>? Pending { get; private set; }
        public bool IsShowing => Pending != null;

        public void Show(string name, string title, string text, IReadOnlyList<string> buttons, Action<int> onAnswer)
        {
            Shown.Add(buttons);
            Pending = onAnswer;
        }

        public void Press(int index)
        {
            var a = Pending!;
            // Cleared before the callback runs, so a dialog opened from within the callback stays
            // pending instead of being wiped.
            Pending = null;
            a(index);
        }
    }

    /// <summary>
    /// Writes callbacks as "granted:", "denied:" or "never:" plus the permission name, so one
    /// comparison checks which ran, for what and how often.
    /// </summary>
    private static (PermissionCallbacks Callbacks, List<string> Calls) Recorder()
    {
        var calls = new List<string>();
        return (new PermissionCallbacks
        {
            Granted = n => calls.Add("granted:" + n),
            Denied = n => calls.Add("denied:" + n),
            DeniedAndDontAskAgain = n => calls.Add("never:" + n),
        }, calls);
    }

    // button pressed, callback, authorised after, whether a later request (new world, same data folder) shows the dialog
    [Theory]
    [InlineData(0, "granted", true, false, "granted")]
    [InlineData(1, "denied", false, true, "denied")]
    [InlineData(2, "never", false, false, "denied_dont_ask")]
    public void The_dialog_answer_is_reported_and_remembered(int button, string callback, bool authorised, bool asksAgain, string traced)
    {
        // This world is disposed before the next one starts on the same folder, so only what was
        // saved to disk can carry over.
        using (var h = new EngineHarness(_dataDir))
        {
            var dialog = new DialogDouble();
            h.World.Services.Set<ISystemDialog>(dialog);
            var (cb, calls) = Recorder();
            Assert.False(P.HasUserAuthorizedPermission(P.Camera));
            P.RequestUserPermission(P.Camera, cb);
            Assert.Equal(["Allow", "Don't allow", "Don't ask again"], Assert.Single(dialog.Shown));
            h.Frame();
            // No callback may run while the dialog is still waiting for a button.
            Assert.Empty(calls);
            dialog.Press(button);
            h.Frames(2);
            Assert.Equal([$"{callback}:{P.Camera}"], calls);
            Assert.Equal(authorised, P.HasUserAuthorizedPermission(P.Camera));
            Assert.Single(h.Events("permission.asked"));
            var answer = Assert.Single(h.Events("permission.answer"));
            // The event must hold exactly two fields, the permission and the answer, in this
            // order.
            Assert.Equal(new object?[] { P.Camera, traced }, answer.Fields.Select(f => f.Value));
        }

        using (var h = new EngineHarness(_dataDir))
        {
            var dialog = new DialogDouble();
            h.World.Services.Set<ISystemDialog>(dialog);
            var (cb, calls) = Recorder();
            Assert.Equal(authorised, P.HasUserAuthorizedPermission(P.Camera));
            P.RequestUserPermission(P.Camera, cb);
            h.Frames(2);
            Assert.Equal(asksAgain, dialog.IsShowing);
            // An answer that was granted or refused for good is repeated to the new callback
            // without a dialog. A plain denial is not final, so the dialog opens again and nothing
            // has been reported yet.
            if (!asksAgain) Assert.Equal([$"{callback}:{P.Camera}"], calls);
        }
    }

    [Theory]
    [InlineData("allow", "granted")]
    [InlineData("deny", "denied")]
    [InlineData("never", "never")]
    public void The_answer_setting_answers_without_a_dialog(string setting, string callback)
    {
        // Set before the harness is built, so the world starts with the answer in place.
        var settings = new Settings();
        settings.Set("permissions.answer", setting);
        using var h = new EngineHarness(_dataDir, settings);
        var dialog = new DialogDouble();
        h.World.Services.Set<ISystemDialog>(dialog);
        var (cb, calls) = Recorder();
        P.RequestUserPermission(P.Camera, cb);
        h.Frames(2);
        // The dialog service is registered, so an empty list shows that the setting bypassed it
        // rather than that none was available.
        Assert.Empty(dialog.Shown);
        Assert.Equal([$"{callback}:{P.Camera}"], calls);
    }

    [Fact]
    public void Without_a_dialog_service_the_answer_is_denied_with_one_warning()
    {
        using var h = new EngineHarness(_dataDir);
        var (cb, calls) = Recorder();
        P.RequestUserPermission(P.Camera, cb);
        h.Frames(2);
        // With nobody to ask, the request still ends in a callback, so a caller waiting for the
        // answer is not left hanging.
        Assert.Equal([$"denied:{P.Camera}"], calls);
        Assert.Single(h.Lines, l => l.Level == Logging.LogLevel.Warning);
        Assert.False(P.HasUserAuthorizedPermission(P.Camera));
    }

    [Fact]
    public void A_damaged_answers_file_is_reported_and_the_player_is_asked_again()
    {
        Directory.CreateDirectory(_dataDir);
        // Written before the world starts, so the broken JSON is what it finds as its remembered
        // answers.
        File.WriteAllText(Path.Combine(_dataDir, "permissions.json"), "{ not json");
        using var h = new EngineHarness(_dataDir);
        var dialog = new DialogDouble();
        h.World.Services.Set<ISystemDialog>(dialog);
        Assert.False(P.HasUserAuthorizedPermission(P.Camera));
        // The damage is logged as one error and does not throw; the permission simply counts as
        // not granted.
        Assert.Single(h.Errors);
        // The callbacks may be null; the dialog opens all the same.
        P.RequestUserPermission(P.Camera, null);
        Assert.True(dialog.IsShowing);
    }
}
