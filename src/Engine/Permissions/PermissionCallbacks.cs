namespace MurmurManor.Engine.Permissions;

/// <summary>What to call with the permission's name once the player has answered (main thread).</summary>
public sealed class PermissionCallbacks
{
    public Action<string>? Granted { get; set; }
    public Action<string>? Denied { get; set; }
    public Action<string>? DeniedAndDontAskAgain { get; set; }
}
