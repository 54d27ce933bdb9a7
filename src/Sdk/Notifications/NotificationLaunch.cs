namespace MurmurManor.Sdk.Notifications;

/// <summary>Put into the world's services when this launch came from a tap on reminder <see cref="Id"/>.</summary>
public sealed record NotificationLaunch(int Id);
