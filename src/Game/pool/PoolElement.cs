using System.Numerics;
using MurmurManor.Engine.Pooling;

/// <summary>A pooled item that can send itself back to the pool that handed it out.</summary>
public class PoolElement : SetupBehaviour
{
    public ObjectPool? pool;

    public virtual void OnSpawned() { }

    public virtual void OnDespawned() { }

    public virtual void SetPosition(Vector3 position) => Transform.Position = position;

    public virtual void SetRotation(Quaternion rotation) => WorldRotation.Set(Transform, rotation);

    public virtual void SetScale(Vector3 scale) => Transform.LocalScale = scale;

    public virtual void SetEulerAngles(Vector3 euler) => WorldRotation.SetEuler(Transform, euler);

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
