using System.Numerics;

/// <summary>Turns an item to a rotation given in the world, whatever its parents' rotation (about Z, as the UI turns).</summary>
internal static class WorldRotation
{
    public static void Set(Transform transform, Quaternion rotation) => SetEuler(transform, new Vector3(0, 0, AngleZ(rotation)));

    public static void SetEuler(Transform transform, Vector3 euler)
    {
        var parentAngle = 0f;
        if (transform.Parent is { } parent)
        {
            var m = parent.LocalToWorld;
            parentAngle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        }
        transform.LocalEulerAngles = new Vector3(euler.X, euler.Y, euler.Z - parentAngle);
    }

    private static float AngleZ(Quaternion q)
        => MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
}
