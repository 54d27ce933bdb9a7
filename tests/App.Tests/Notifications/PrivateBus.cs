/*
 * Starts a dbus-daemon, connects to it and takes the notification name there, so the game's calls
 * land in this object. HandleMethodAsync records and answers each call, and when Answer is set,
 * Signal plays the player's reaction straight after the reply. The constructor returns only once
 * the name is owned, so Address can be given to a game at once.
 */
using System.Diagnostics;
using MurmurManor.Tests.Shared;
using Tmds.DBus.Protocol;

namespace MurmurManor.App.Tests.Notifications;

/// <summary>
/// A session bus of the test's own (dbus-daemon) on which the test owns org.freedesktop.Notifications and records
/// what the game asks of it: Notify (answered with ids from 41 on) and CloseNotification.
/// </summary>
public sealed class PrivateBus : IDisposable, IPathMethodHandler
{
    private readonly Process _daemon;
    private readonly DBusConnection _server;
    private readonly TempDir _dir = new("mm-bus-");
    private uint _nextId = 41;

    public PrivateBus()
    {
        var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // Without forking, the started process is the daemon itself, so killing it in Dispose ends
        // the bus. The address is printed to standard output, which is why that is redirected.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1", "--address=unix:path=" + System.IO.Path.Combine(_dir, "bus") })
            info.ArgumentList.Add(a);
        _daemon = Process.Start(info)!;
        // Blocks until the daemon prints its address. If it exits without printing one, ReadLine
        // gives null and the constructor throws.
        Address = _daemon.StandardOutput.ReadLine()!.Trim();
        _server = new DBusConnection(Address);
        #pragma warning disable RS0030 // test set-up, no frame thread: the server owns its name before the game asks for it
        _server.ConnectAsync().AsTask().GetAwaiter().GetResult();
        // The handler is added before the name is requested, so no call can arrive under that name
        // while nothing answers it.
        _server.AddMethodHandler(this);
        _server.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).GetAwaiter().GetResult();
        #pragma warning restore RS0030
    }

    public string Address { get; }

    public sealed record Notified(uint Id, string AppName, string Summary, string Body, string[] Actions);

    public List<Notified> Notifies { get; } = new();
    public List<uint> Closed { get; } = new();

    /// <summary>What the player does with each notification as soon as it shows: "default" clicks it, "closed" dismisses it, null nothing.</summary>
    public string? Answer { get; set; }

    /// <summary>
    /// Inside this class the property hides System.IO.Path, so the constructor has to write that
    /// type's name in full.
    /// </summary>
    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                // Arguments must be read in the order of the Notify signature. The replaced id and
                // the icon are read only to move the reader on; the hints and the timeout after
                // the actions are left unread.
                var app = reader.ReadString();
                reader.ReadUInt32();
                reader.ReadString();
                var summary = reader.ReadString();
                var body = reader.ReadString();
                var actions = reader.ReadArrayOfString();
                var id = _nextId++;
                lock (Notifies) Notifies.Add(new Notified(id, app, summary, body, actions));
                using (var writer = context.CreateReplyWriter("u"))
                {
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                }
                // Sent after the reply, so the caller can already know the id that the signal
                // names.
                if (Answer != null) Signal(id, Answer);
                break;
            }
            case "CloseNotification":
            {
                lock (Closed) Closed.Add(reader.ReadUInt32());
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    // A click is the action, then the closing, as a notification server sends them.
    private void Signal(uint id, string answer)
    {
        // For id 41, "default" sends ActionInvoked(41, "default") and then NotificationClosed(41,
        // 2), while "closed" sends only the second.
        if (answer != "closed")
        {
            using var action = _server.GetMessageWriter();
            action.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
            action.WriteUInt32(id);
            action.WriteString(answer);
            _server.TrySendMessage(action.CreateMessage());
        }
        using var closed = _server.GetMessageWriter();
        closed.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "NotificationClosed", "uu");
        closed.WriteUInt32(id);
        closed.WriteUInt32(2);
        _server.TrySendMessage(closed.CreateMessage());
    }

    public void Dispose()
    {
        _server.Dispose();
        try { _daemon.Kill(); }
        catch (InvalidOperationException) { }
        // The daemon has to be gone before the folder that holds its socket is deleted.
        _daemon.WaitForExit();
        _daemon.Dispose();
        _dir.Dispose();
    }
}
