/*
 * Shows one stored reminder and, if the player clicks it, starts the game. RunAsync first claims
 * the reminder in the schedule file, then connects to the session bus, sends the notification,
 * stores the id the server returned and waits for an answer on that same connection. Only the
 * default action leads to OpenGame, which builds the command through GameCommand and launches it
 * directly or through systemd-run. The result is an exit code: 0 also covers nothing to show and
 * no click, 1 a failed display or launch.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Sdk.Notifications;

/// <summary>
/// What a reminder's timer runs ("--notify ID"): shows that reminder through the session's notification server,
/// and when the player clicks it, starts the game with "--opened-from-notification ID". No window and no game.
/// </summary>
public static class NotifyCommand
{
    public const string AnswerSecondsSetting = "notifications.answer_seconds";
    public const double DefaultAnswerSeconds = 3600;

    public static async Task<int> RunAsync(int id, string dataDir, Settings settings, TraceWriter trace, TextWriter stderr)
    {
        var store = new ReminderStore(dataDir, null);
        Reminder? reminder = null;
        var alreadyShown = false;
        // Checking and marking happen in one locked update, so of two processes running for the
        // same id only one goes on. Update may run this callback again after an IOException, so it
        // sets both captured variables afresh on each run.
        store.Update(s =>
        {
            reminder = s.Find(id);
            alreadyShown = reminder?.Shown == true;
            if (reminder == null || alreadyShown) return false;
            reminder.Shown = true;
            return true;
        });
        if (reminder == null || alreadyShown)
        {
            // Cancelled after its timer was made, or shown already: nothing to show.
            stderr.WriteLine($"MurmurManor: reminder {id} is not scheduled (or was shown already); nothing to show");
            return 0;
        }

        var (bus, problem) = await SessionBusNotifier.ConnectAsync(SessionBusNotifier.Address(settings)).ConfigureAwait(false);
        if (bus == null)
        {
            stderr.WriteLine($"MurmurManor: reminder {id} could not be shown: {problem}");
            return 1;
        }
        using (bus)
        {
            uint busId;
            try { busId = await bus.NotifyAsync(reminder.Title, reminder.Title, reminder.Body, reminder.LargeIcon).ConfigureAwait(false); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                stderr.WriteLine($"MurmurManor: reminder {id} could not be shown: {e.Message}");
                return 1;
            }
            store.Update(s =>
            {
                // This is a fresh read of the file, so the reminder is looked up again; it may
                // have been cancelled meanwhile.
                if (s.Find(id) is not { } stored) return false;
                stored.BusId = busId;
                return true;
            });
            trace.Emit(DesktopNotifications.TraceKind, "action", "shown", "type", reminder.Type, "at", reminder.At);

            var wait = settings.GetDouble(AnswerSecondsSetting, DefaultAnswerSeconds);
            // The negated test also stops on NaN. Longer waits are capped at a day: 100000 becomes
            // 86400 seconds.
            if (!(wait > 0)) return 0;
            // A click that arrived before this call is not lost, because the notifier keeps early
            // answers by id.
            var answer = await bus.WaitForAnswerAsync(busId, TimeSpan.FromSeconds(Math.Min(wait, 86400))).ConfigureAwait(false);
            if (answer != SessionBusNotifier.DefaultAction) return 0;
        }
        return OpenGame(id, dataDir, settings, stderr) ? 0 : 1;
    }

    private static bool OpenGame(int id, string dataDir, Settings settings, TextWriter stderr)
    {
        var command = GameCommand.Opened(id, dataDir);
        // Checked before the systemd-run options are added, since the bare "--" would not pass. A
        // data folder with a space in its path is refused here.
        if (command == null || !command.All(UserTimers.IsPlainArgument))
        {
            stderr.WriteLine("MurmurManor: the game cannot be started from here");
            return false;
        }
        // Under the user service manager a unit's processes end with it: the game gets a unit of its own, and
        // systemd-run returns once that unit has started.
        var ownUnit = Environment.GetEnvironmentVariable("INVOCATION_ID") != null;
        if (ownUnit)
        {
            var run = settings.GetString(DesktopNotifications.SystemdRunSetting);
            command.InsertRange(0, [string.IsNullOrWhiteSpace(run) ? "systemd-run" : run, "--user", "--collect", "--quiet", "--"]);
        }
        var info = new ProcessStartInfo(command[0]) { UseShellExecute = false };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process == null) return false;
            if (!ownUnit) return true;
            // ExitCode may be read only after the process has exited, so the order of these tests
            // matters.
            if (!process.WaitForExit(TimeSpan.FromSeconds(10)) || process.ExitCode != 0)
            {
                stderr.WriteLine("MurmurManor: the game did not start: systemd-run " + (process.HasExited ? $"failed with {process.ExitCode}" : "did not answer"));
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            stderr.WriteLine($"MurmurManor: the game did not start: {e.Message}");
            return false;
        }
    }

    /// <summary>A reminder id as given on the command line: digits only, as the schedule gives them.</summary>
    public static bool TryParseId(string? text, out int id)
    {
        id = 0;
        // Nine digits reach at most 999999999, which fits an int. "007" gives 7, while "0", "+5"
        // and "" are rejected.
        return !string.IsNullOrEmpty(text) && text.Length <= 9 && text.All(char.IsAsciiDigit)
               && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;
    }
}
