namespace MurmurManor.LiveOps.Config;

/// <summary>Value type of a remote-configuration key.</summary>
internal enum RemoteConfigKind
{
    Number,
    Seconds,
    Switch,
    Text,
}
