using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;

namespace MurmurManor.Sdk.Notifications;

/// <summary>
/// Local notifications on a desktop. The schedule is kept in the data folder. Where the session has a user service
/// manager, each reminder becomes a one-shot user timer that starts the game with "--notify ID" at its time, so it
/// is shown while the game is closed; without one, a reminder that comes due while the game runs is shown by the
/// game (through the session's notification server, else as a toast), and one missed while it was closed is dropped.
/// </summary>
public sealed class DesktopNotifications : ILocalNotificationService, IDisposable
{
    public const string TimersSetting = "notifications.timers";
    public const string SystemdRunSetting = "notifications.systemd_run";
    public const string SystemctlSetting = "notifications.systemctl";
    public const string TraceKind = "notification";

    // A reminder shown in the game or by the bus is kept this long, for a later launch to clear it from the shade.
    private static readonly TimeSpan KeepShown = TimeSpan.FromDays(2);

    private readonly World _world;
    private readonly ReminderStore _store;
    private readonly UserTimers? _timers;
    private readonly string _unitPrefix;
    private readonly object _lock = new();
    private readonly CancellationTokenSource _closing = new();
    private Task _work = Task.CompletedTask;
    private bool? _timersAvailable;
    // The earliest reminder the game itself may have to show; the file is only read once it is due.
    private DateTime? _nextDue;
    private IReadOnlyList<NotificationChannel> _channels = Array.Empty<NotificationChannel>();
    // While a batch runs, changes go to this copy and the file is written once at its end.
    private ReminderSchedule? _open;
    private List<Action>? _after;

    public DesktopNotifications(World world)
    {
        _world = world;
        _store = new ReminderStore(world.DataDir, world.Log);
        var mode = world.Settings.GetString(TimersSetting)?.Trim().ToLowerInvariant() ?? (world.Clock.IsManual ? "off" : "auto");
        if (mode == "auto")
        {
            _timers = new UserTimers(Program(SystemdRunSetting, "systemd-run"), Program(SystemctlSetting, "systemctl"), world.Log);
        }
        else if (mode != "off")
        {
            world.Log.Warning($"Setting {TimersSetting} must be auto or off, not '{Clip(mode)}'; reminders are shown by the game");
        }
        // One data folder, one set of timers: two installations never cancel each other's.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(world.DataDir)));
        _unitPrefix = "murmur-manor-" + Convert.ToHexString(hash, 0, 4).ToLowerInvariant() + "-";
        Launch = world.Services.Get<NotificationLaunch>();
        DropMissed();
        if (Launch != null) TraceOpened(Launch.Id);
        if (_timers != null) Enqueue(() => { _ = TimersAvailable(); });
    }

    public NotificationLaunch? Launch { get; }

    public IReadOnlyList<NotificationChannel> Channels => _channels;

    public string UnitName(int id) => _unitPrefix + id.ToString(CultureInfo.InvariantCulture);

    private DateTime Now => (_world.Services.Get<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;

    public void Initialize(IReadOnlyList<NotificationChannel> channels) => _channels = channels.ToArray();

    public LocalNotification? CreateNotification() => new();

    public void Schedule(LocalNotification notification)
    {
        Reminder? added = null;
        Change(s =>
        {
            added = new Reminder
            {
                Id = s.NextId++,
                Type = notification.Data,
                Title = notification.Title,
                Body = notification.Body,
                Group = notification.Group,
                At = notification.DeliveryTime.ToString(Reminder.TimeFormat, CultureInfo.InvariantCulture),
                SmallIcon = notification.SmallIcon,
                LargeIcon = notification.LargeIcon,
                Badge = notification.BadgeNumber,
            };
            s.Reminders.Add(added);
            return true;
        });
        var reminder = added!;
        notification.Id = reminder.Id;
        if (_nextDue == null || notification.DeliveryTime < _nextDue) _nextDue = notification.DeliveryTime;
        After(() => Scheduled(reminder, notification.DeliveryTime));
    }

    private void Scheduled(Reminder reminder, DateTime at)
    {
        _world.Trace.Emit(TraceKind, "action", "scheduled", "type", reminder.Type, "at", reminder.At);
        if (_timers == null) return;
        var id = reminder.Id;
        Enqueue(() =>
        {
            if (!TimersAvailable()) return;
            var command = GameCommand.Notify(id, _world.DataDir);
            if (command == null) return;
            var unit = UnitName(id);
            if (!_timers.Start(unit, at, command)) return;
            _store.Update(s =>
            {
                var r = s.Find(id);
                if (r == null)
                {
                    // Cancelled while its timer was being made.
                    _timers.Stop([unit]);
                    return false;
                }
                r.Timer = unit;
                return true;
            });
        });
    }

    public void CancelAllScheduledNotifications() => Cancel(r => true);

    public void CancelNotification(int id) => Cancel(r => r.Id == id);

    private void Cancel(Predicate<Reminder> which)
    {
        var units = new List<string>();
        Change(s =>
        {
            var gone = s.Reminders.FindAll(r => !r.Shown && which(r));
            foreach (var r in gone) if (r.Timer != null) units.Add(r.Timer);
            s.Reminders.RemoveAll(r => !r.Shown && which(r));
            return gone.Count > 0;
        });
        if (units.Count > 0 && _timers != null) After(() => Enqueue(() => _timers.Stop(units)));
    }

    /// <summary>Runs <paramref name="work"/> (schedules and cancels) against one read of the file and writes it once.</summary>
    public void InBatch(Action work)
    {
        if (_open != null)
        {
            work();
            return;
        }
        var after = new List<Action>();
        _store.Update(s =>
        {
            // The store may run a change again on a fresh read; only the last run's traces and timer jobs count.
            after.Clear();
            _after = after;
            _open = s;
            try { work(); }
            finally { _open = null; _after = null; }
            return true;
        });
        // Timer jobs read the file themselves, so they start once it holds the batch.
        foreach (var step in after) step();
    }

    private void After(Action step)
    {
        if (_after != null) _after.Add(step);
        else step();
    }

    private void Change(Func<ReminderSchedule, bool> change)
    {
        if (_open != null) change(_open);
        else _store.Update(change);
    }

    // A desktop shows notifications without asking.
    public void RequestPermission() { }

    public bool OpenedFromNotification => Launch != null;

    public void RemoveAllDisplayedNotifications()
    {
        var shown = new List<uint>();
        _store.Update(s =>
        {
            foreach (var r in s.Reminders) if (r.Shown && r.BusId != 0) shown.Add(r.BusId);
            return s.Reminders.RemoveAll(r => r.Shown) > 0;
        });
        if (shown.Count == 0) return;
        var address = SessionBusNotifier.Address(_world.Settings);
        Enqueue(() => CloseOnBus(address, shown));
    }

    private async Task CloseOnBus(string? address, List<uint> ids)
    {
        var (bus, problem) = await SessionBusNotifier.ConnectAsync(address).ConfigureAwait(false);
        if (bus == null)
        {
            _world.Log.Info($"Shown reminders were not cleared: {problem}");
            return;
        }
        using (bus)
        {
            foreach (var id in ids)
            {
                try { await bus.CloseAsync(id).ConfigureAwait(false); }
                catch (Exception e) when (e is not OutOfMemoryException) { _world.Log.Info($"Reminder {id} was not cleared: {e.Message}"); }
            }
        }
    }

    /// <summary>
    /// Shows the reminders that came due and have no timer to show them; called about once a second while the game
    /// runs. The reminder is marked shown before it is shown, so no second caller shows it again.
    /// </summary>
    public void ShowDue()
    {
        var now = Now;
        if (_nextDue is not { } next || next > now) return;
        ShowDueAt(now);
    }

    // Kept apart from the check, which runs every second: a method's closure is allocated as soon as it is entered.
    private void ShowDueAt(DateTime now)
    {
        var due = new List<Reminder>();
        _store.Update(s =>
        {
            _nextDue = null;
            foreach (var r in s.Reminders)
            {
                if (r.Shown || r.Timer != null || r.When is not { } when) continue;
                if (when > now)
                {
                    if (_nextDue == null || when < _nextDue) _nextDue = when;
                    continue;
                }
                r.Shown = true;
                due.Add(r);
            }
            return due.Count > 0;
        });
        foreach (var r in due)
        {
            _world.Trace.Emit(TraceKind, "action", "shown", "type", r.Type, "at", r.At);
            ShowNow(r);
        }
    }

    private void ShowNow(Reminder r)
    {
        var address = SessionBusNotifier.Address(_world.Settings);
        var task = Task.Run(async () =>
        {
            var (bus, _) = await SessionBusNotifier.ConnectAsync(address).ConfigureAwait(false);
            if (bus == null)
            {
                _world.MainThread.Post(() => _world.Services.Get<IToast>()?.Show(r.Title + ": " + r.Body, true));
                return;
            }
            uint busId;
            try { busId = await bus.NotifyAsync(r.Title, r.Title, r.Body, r.LargeIcon).ConfigureAwait(false); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                bus.Dispose();
                _world.MainThread.Post(() => _world.Services.Get<IToast>()?.Show(r.Title + ": " + r.Body, true));
                _world.Log.Info($"Reminder shown in the game: the notification server said {e.Message}");
                return;
            }
            _store.Update(s =>
            {
                if (s.Find(r.Id) is not { } stored) return false;
                stored.BusId = busId;
                return true;
            });
            // Not waited for between frames: the player may take an hour, or never click.
            _ = HearClick(bus, busId, r);
        });
        _world.Background.Track(task);
    }

    // A click on a reminder the running game showed opens it as a click on a timer's would.
    private async Task HearClick(SessionBusNotifier bus, uint busId, Reminder r)
    {
        using (bus)
        {
            var wait = _world.Settings.GetDouble(NotifyCommand.AnswerSecondsSetting, NotifyCommand.DefaultAnswerSeconds);
            if (!(wait > 0)) return;
            var answer = await bus.WaitForAnswerAsync(busId, TimeSpan.FromSeconds(Math.Min(wait, 86400)), _closing.Token).ConfigureAwait(false);
            if (answer != SessionBusNotifier.DefaultAction) return;
            _world.MainThread.Post(() => _world.Trace.Emit(TraceKind, "action", "opened", "type", r.Type, "at", r.At));
        }
    }

    // Reminders nobody showed while the game was closed are not shown late; old shown ones are forgotten.
    private void DropMissed()
    {
        var now = Now;
        var missed = 0;
        _store.Update(s =>
        {
            var before = s.Reminders.Count;
            s.Reminders.RemoveAll(r =>
            {
                if (r.When is not { } when) return true;
                if (!r.Shown && when < now && r.Timer == null) missed++;
                return r.Shown ? when < now - KeepShown : when < now;
            });
            foreach (var r in s.Reminders)
                if (!r.Shown && r.Timer == null && r.When is { } when && (_nextDue == null || when < _nextDue)) _nextDue = when;
            return s.Reminders.Count != before;
        });
        if (missed > 0) _world.Log.Info($"{missed} reminder(s) came due while the game was closed and were dropped");
    }

    private void TraceOpened(int id)
    {
        var r = _store.Read().Find(id);
        _world.Trace.Emit(TraceKind, "action", "opened", "type", r?.Type ?? string.Empty, "at", r?.At ?? string.Empty);
    }

    private bool TimersAvailable()
    {
        if (_timers == null) return false;
        if (_timersAvailable is { } known) return known;
        var available = _timers.Available();
        _timersAvailable = available;
        if (!available) _world.Log.Info("No user service manager: reminders are shown while the game runs");
        return available;
    }

    // Timer programs block for a while, so they run one after another off the frame thread.
    private void Enqueue(Action job) => Enqueue(() =>
    {
        job();
        return Task.CompletedTask;
    });

    private void Enqueue(Func<Task> job)
    {
        lock (_lock)
        {
            _work = _work.ContinueWith(async _ =>
            {
                try { await job().ConfigureAwait(false); }
                catch (Exception e) when (e is not OutOfMemoryException) { _world.Log.Exception(e); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _world.Background.Track(_work);
        }
    }

    /// <summary>Waits for the timer work asked for so far, up to <paramref name="limit"/>.</summary>
    public bool Flush(TimeSpan limit)
    {
        Task work;
        lock (_lock) work = _work;
        #pragma warning disable RS0030 // at the world's end (and in tests): the timers asked for are made before the process exits
        return Task.WhenAny(work, Task.Delay(limit)).ConfigureAwait(false).GetAwaiter().GetResult() == work;
        #pragma warning restore RS0030
    }

    public void Dispose()
    {
        _closing.Cancel();
        Flush(TimeSpan.FromSeconds(20));
    }

    private string Program(string setting, string fallback)
    {
        var p = _world.Settings.GetString(setting);
        return string.IsNullOrWhiteSpace(p) ? fallback : p;
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
