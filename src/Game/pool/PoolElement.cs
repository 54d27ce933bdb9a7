using System.Numerics;
using MurmurManor.Engine.Pooling;

/// <summary>A pooled item that can send itself back to the pool that handed it out.</summary>
public class PoolElement : SetupBehaviour
{
    public ObjectPool? pool;

    public virtual void OnSpawned() { }

    public virtual void OnDespawned() { }

    public virtual void SetPosition(Vector3 position) => Transform.Position = position;

    public virtual void SetRotation(Quaternion rotation)
    {
        var z = MathF.Atan2(2f * (rotation.W * rotation.Z + rotation.X * rotation.Y), 1f - 2f * (rotation.Y * rotation.Y + rotation.Z * rotation.Z));
        SetEulerAngles(new Vector3(0, 0, z * 180f / MathF.PI));
    }

    public virtual void SetScale(Vector3 scale) => Transform.LocalScale = scale;

    public virtual void SetEulerAngles(Vector3 euler) => Transform.LocalEulerAngles = euler;

    public void DespawnSelf()
    {
        try
        {
            if (pool != null) PoolManager.Instance.DespawnObject(Transform);
            else SceneObject.Destroy(SceneObject);
        }
        catch (Exception e) { FrameWorkUtility.Log(e); }
    }

    /// <summary>Returns the item after <paramref name="delay"/> real seconds (a paused game still returns it), or now.</summary>
    public void DespawnSelf(float delay)
    {
        if (delay > 0) MurmurManor.Engine.Tweening.Tween.DelayedCall(delay, DespawnSelf).SetUnscaled();
        else DespawnSelf();
    }

    public void AssignSelf(ObjectPool pool) => this.pool = pool;
}
