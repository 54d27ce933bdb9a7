/*
 * Forwards spawn and recycle calls to CS.PoolManager.Instance; without an instance, Spawn returns
 * null and Recycle does nothing. The short Spawn uses the world origin, unit scale and no
 * rotation.
 */
using System.Numerics;

/// <summary>Entry points of the framework pool.</summary>
public static class PoolExtensions
{
    public static T? Spawn<T>(T template, Transform? parent, bool registerPoolIfNeed = true) where T : Behaviour
        => Spawn(template, parent, Vector3.Zero, Vector3.One, Quaternion.Identity, registerPoolIfNeed);

    public static T? Spawn<T>(T template, Transform? parent, Vector3 position, Vector3 scale, Quaternion rotation, bool registerPoolIfNeed = true) where T : Behaviour
        => CS.PoolManager.Instance?.Spawn(template, parent, position, scale, rotation, registerPoolIfNeed);

    public static void Recycle<T>(this T instance) where T : Behaviour => CS.PoolManager.Instance?.Recycle(instance);
}
