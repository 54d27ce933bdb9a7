using MurmurManor.Engine.Core;
using Tmds.DBus.Protocol;

namespace MurmurManor.Sdk.Notifications;

/// <summary>
/// The desktop's notification server on the session bus (org.freedesktop.Notifications): show a notification
/// with an "open" default action, close one, and hear whether the player opened or dismissed it.
/// </summary>
public sealed class SessionBusNotifier : IDisposable
{
    public const string BusSetting = "notifications.bus";
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string DefaultAction = "default";

    // A notification server answers at once; one that does not must not hold the game or a timer's run.
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(5);

    private readonly DBusConnection _connection;
    private readonly object _lock = new();
    private readonly Dictionary<uint, TaskCompletionSource<string?>> _waiting = new();
    private readonly Dictionary<uint, string?> _early = new();

    private SessionBusNotifier(DBusConnection connection) => _connection = connection;

    /// <summary>The bus to use: the "notifications.bus" setting, else the session's own.</summary>
    public static string? Address(Settings settings)
    {
        var address = settings.GetString(BusSetting);
        if (string.IsNullOrWhiteSpace(address)) address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        return string.IsNullOrWhiteSpace(address) ? null : address;
    }

    /// <summary>Connects and listens for the server's answers; null (with the reason) when there is no bus to reach.</summary>
    public static async Task<(SessionBusNotifier? Notifier, string? Problem)> ConnectAsync(string? address)
    {
        if (address == null) return (null, "no session bus");
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(CallLimit).ConfigureAwait(false);
            var notifier = new SessionBusNotifier(connection);
            await connection.WatchSignalAsync(Service, ObjectPath, Interface, "ActionInvoked",
                (Message m, object? _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString()); },
                (Notification<(uint Id, string Action)> n) => { if (n.HasValue) notifier.Answer(n.Value.Id, n.Value.Action); },
                ObserverFlags.None, false, null).ConfigureAwait(false);
            await connection.WatchSignalAsync(Service, ObjectPath, Interface, "NotificationClosed",
                (Message m, object? _) => { var r = m.GetBodyReader(); return r.ReadUInt32(); },
                (Notification<uint> n) => { if (n.HasValue) notifier.Answer(n.Value, null); },
                ObserverFlags.None, false, null).ConfigureAwait(false);
            return (notifier, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            connection.Dispose();
            return (null, e.Message);
        }
    }

    /// <summary>Shows a notification; the server's id for it.</summary>
    public async Task<uint> NotifyAsync(string appName, string title, string body, string icon)
    {
        var message = CreateNotify(appName, title, body, icon);
        return await _connection.CallMethodAsync(message, (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).WaitAsync(CallLimit).ConfigureAwait(false);
    }

    private MessageBuffer CreateNotify(string appName, string title, string body, string icon)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString(icon);
        writer.WriteString(title);
        writer.WriteString(body);
        // The default action is what a click on the notification does: open the game.
        writer.WriteArray(new[] { DefaultAction, "Open" });
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(1);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    public async Task CloseAsync(uint id)
    {
        MessageBuffer message;
        using (var writer = _connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.None);
            writer.WriteUInt32(id);
            message = writer.CreateMessage();
        }
        await _connection.CallMethodAsync(message).WaitAsync(CallLimit).ConfigureAwait(false);
    }

    /// <summary>The action the player took on <paramref name="id"/> ("default" to open), or null when it closed or time ran out.</summary>
    public async Task<string?> WaitForAnswerAsync(uint id, TimeSpan limit, CancellationToken cancel = default)
    {
        TaskCompletionSource<string?> answer;
        lock (_lock)
        {
            if (_early.Remove(id, out var early)) return early;
            answer = _waiting.TryGetValue(id, out var existing) ? existing : _waiting[id] = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        try
        {
            var first = await Task.WhenAny(answer.Task, Task.Delay(limit, cancel)).ConfigureAwait(false);
            return first == answer.Task ? await answer.Task.ConfigureAwait(false) : null;
        }
        finally
        {
            lock (_lock) _waiting.Remove(id);
        }
    }

    // An action comes before the closing; the first answer for an id is the one that counts.
    private void Answer(uint id, string? action)
    {
        lock (_lock)
        {
            if (_waiting.Remove(id, out var waiting)) waiting.TrySetResult(action);
            else _early.TryAdd(id, action);
        }
    }

    public void Dispose() => _connection.Dispose();
}
