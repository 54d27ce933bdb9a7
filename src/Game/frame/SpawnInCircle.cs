using System.Numerics;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>Places transforms evenly on a circle in the XZ plane, each keeping its height.</summary>
public class SpawnInCircle : Behaviour
{
    public float radius = 1f;
    public List<Transform> tfList = new();

    public void Spawn()
    {
        var n = tfList.Count;
        for (var i = 0; i < n; i++)
        {
            var t = tfList[i];
            if (t == null) continue;
            var a = 2 * MathF.PI * i / n;
            t.Position = new Vector3(radius * MathF.Cos(a), t.Position.Y, radius * MathF.Sin(a));
        }
    }
}
