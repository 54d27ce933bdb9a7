/*
 * The possible outcomes of a permission request, of which Denied alone lets a later request ask
 * again.
 */
namespace MurmurManor.Engine.Permissions;

public enum PermissionAnswer
{
    Granted,
    Denied,
    DeniedAndDontAskAgain,
}
