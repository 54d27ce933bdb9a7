/*
 * Settles a request from the first source that has an answer: a stored final answer, the scripted
 * setting, then the system dialog. Without a dialog service the answer is Denied. Each path ends
 * in Answer, which stores the result when told to, traces it and picks the matching callback.
 * Callbacks run as work posted to the main thread, so a caller should not expect a result when the
 * request returns.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;

namespace MurmurManor.Engine.Permissions;

/// <summary>
/// Runtime permissions as a phone asks for them: the system dialog offers "Allow", "Don't allow" and
/// "Don't ask again"; the answer is remembered in the data folder. "Allow" and "Don't ask again" are final;
/// after "Don't allow" the next request asks again. The setting "permissions.answer" (allow, deny, never)
/// answers without a dialog, for scripted runs.
/// </summary>
public static class Permissions
{
    public const string Camera = "android.permission.CAMERA";
    public const string DialogName = "permission";
    /// <summary>
    /// The order matters: RequestUserPermission maps index 0 to Granted and 2 to
    /// DeniedAndDontAskAgain.
    /// </summary>
    public static readonly IReadOnlyList<string> Buttons = ["Allow", "Don't allow", "Don't ask again"];

    public static bool HasUserAuthorizedPermission(string name) => HasUserAuthorizedPermission(World.Current, name);

    /// <summary>
    /// Looks only at the stored answer and does not prompt. A scripted "allow" therefore counts
    /// only after a request has stored it.
    /// </summary>
    public static bool HasUserAuthorizedPermission(World world, string name)
        => Store(world).Get(name) == PermissionAnswer.Granted;

    public static void RequestUserPermission(string name, PermissionCallbacks? callbacks = null)
        => RequestUserPermission(World.Current, name, callbacks);

    public static void RequestUserPermission(World world, string name, PermissionCallbacks? callbacks)
    {
        var store = Store(world);
        var known = store.Get(name);
        if (known is PermissionAnswer.Granted or PermissionAnswer.DeniedAndDontAskAgain)
        {
            // Already stored, so remembering it again would only rewrite the file.
            Answer(world, name, known.Value, callbacks, remember: false);
            return;
        }
        world.Trace.Emit("permission.asked", "name", name);
        // Case and surrounding spaces are ignored, so " Allow " grants; an unrecognised value
        // falls through to the dialog.
        var scripted = world.Settings.GetString("permissions.answer")?.Trim().ToLowerInvariant();
        PermissionAnswer? auto = scripted switch
        {
            "allow" => PermissionAnswer.Granted,
            "deny" => PermissionAnswer.Denied,
            "never" => PermissionAnswer.DeniedAndDontAskAgain,
            _ => null,
        };
        if (auto != null)
        {
            // Scripted answers are saved too: after a run with "never", switching the setting to
            // "allow" changes nothing, as the stored answer is checked first.
            Answer(world, name, auto.Value, callbacks, remember: true);
            return;
        }
        var dialog = world.Services.Get<ISystemDialog>();
        if (dialog == null)
        {
            world.Log.Warning($"No system dialog to ask for {name}; answering denied.");
            // Not remembered, so a later request can still reach a dialog.
            Answer(world, name, PermissionAnswer.Denied, callbacks, remember: false);
            return;
        }
        // The whole Answer call is posted, so storing and tracing also happen on the main thread;
        // later is false because a second post would only add delay. Any index besides 0 and 2
        // counts as Denied.
        dialog.Show(DialogName, "Allow access?", $"Murmur Manor would like to use: {FriendlyName(name)}.", Buttons,
            index => world.MainThread.Post(() => Answer(world, name, index switch
            {
                0 => PermissionAnswer.Granted,
                2 => PermissionAnswer.DeniedAndDontAskAgain,
                _ => PermissionAnswer.Denied,
            }, callbacks, remember: true, later: false)));
    }

    private static void Answer(World world, string name, PermissionAnswer answer, PermissionCallbacks? callbacks, bool remember, bool later = true)
    {
        // Stored before the callback runs, so a callback that checks the permission sees the new
        // answer. Storing and tracing happen even when there is no callback.
        if (remember) Store(world).Set(name, answer);
        world.Trace.Emit("permission.answer", "name", name, "answer", PermissionStore.Text(answer));
        if (callbacks == null) return;
        var call = answer switch
        {
            PermissionAnswer.Granted => callbacks.Granted,
            PermissionAnswer.Denied => callbacks.Denied,
            _ => callbacks.DeniedAndDontAskAgain,
        };
        if (call == null) return;
        // Answers given inside the request reach the caller next frame, as a real dialog's would.
        if (later) world.MainThread.Post(() => call(name));
        else call(name);
    }

    private static string FriendlyName(string name) => name == Camera ? "the camera" : name;

    private static PermissionStore Store(World world)
    {
        // Created on first use and kept in the world's services, so later calls share one
        // dictionary and the file is not reread.
        var store = world.Services.Get<PermissionStore>();
        if (store != null) return store;
        store = new PermissionStore(world.DataDir, world.Log);
        world.Services.Set(store);
        return store;
    }
}
