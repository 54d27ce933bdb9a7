using MurmurManor.Engine.Core;

namespace MurmurManor.Sdk.Notifications;

/// <summary>Looks about once a second (real time) for reminders due while the game runs that no timer shows.</summary>
public sealed class ReminderPump : Behaviour
{
    private const double Every = 1;

    private double _next;

    public DesktopNotifications? Service { get; set; }

    protected override void EveryFrame()
    {
        if (Service == null || World.Clock.RealTime < _next) return;
        _next = World.Clock.RealTime + Every;
        Service.ShowDue();
    }
}
