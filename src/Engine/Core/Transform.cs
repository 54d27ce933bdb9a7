/*
 * Holds a scene object's place in the tree and its local values, and derives world-space values by
 * walking up the parents. A transform without a parent is ordered in its scene's root list instead
 * of a child list, so moving, reordering and detaching handle both cases. SetParent keeps the
 * parent link, the lists, the scene and the activation state in step. Hierarchy, rotation and
 * scale changes raise the world's LayoutVersion.
 */
using System.Numerics;

namespace MurmurManor.Engine.Core;

/// <summary>Place of a scene object in the hierarchy, with its local position, rotation and scale.</summary>
public sealed class Transform
{
    internal readonly WalkList<Transform> ChildList = new();

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public string Name => SceneObject.Name;

    public Vector3 LocalPosition { get; set; }

    /// <summary>Euler angles in degrees; UI rotates about Z only.</summary>
    public Vector3 LocalEulerAngles { get => _localEulerAngles; set => SetForLayout(ref _localEulerAngles, value); }

    public Vector3 LocalScale { get => _localScale; set => SetForLayout(ref _localScale, value); }

    // UI rectangles read scale and rotation (not the position), so only these two tell layout.
    private Vector3 _localEulerAngles;
    private Vector3 _localScale = Vector3.One;

    private void SetForLayout(ref Vector3 field, Vector3 value)
    {
        // Writing an unchanged value leaves LayoutVersion alone, so repeated assignments do not
        // signal a layout change.
        if (field == value) return;
        field = value;
        SceneObject.World.LayoutVersion++;
    }

    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];

    public int SiblingIndex => Parent?.ChildList.IndexOf(this) ?? SceneObject.RootIndex();

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    /// <summary>Local-to-world matrix (scale, then Z rotation, then translation, up the chain).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Vectors multiply from the left, so the leftmost matrix applies first. With scale 2,
            // 90 degrees and translation (10, 0, 0), the point (1, 0, 0) goes to (2, 0, 0), then
            // (0, 2, 0), then (10, 2, 0).
            var local = Matrix4x4.CreateScale(LocalScale)
                * Matrix4x4.CreateRotationZ(LocalEulerAngles.Z * (MathF.PI / 180f))
                * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set
        {
            // A parent matrix with no inverse, for instance with a zero scale on one axis, cannot
            // map the value back, so it is stored as the local position unchanged.
            if (Parent == null || !Matrix4x4.Invert(Parent.LocalToWorld, out var inv)) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>Re-parents this transform, keeping its local values. A null parent makes it a scene root.</summary>
    public void SetParent(Transform? parent)
    {
        if (ReferenceEquals(parent, Parent)) return;
        // Checked before anything is modified, so a refused move leaves the tree as it was.
        for (var p = parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        // Read before the links change, since the answer depends on the current ancestors.
        var wasActive = SceneObject.ActiveInHierarchy;
        SceneObject.World.LayoutVersion++;
        if (Parent != null) Parent.ChildList.Remove(this);
        else SceneObject.Scene?.Roots.Remove(SceneObject);
        Parent = parent;
        if (parent != null)
        {
            parent.ChildList.Add(this);
            // Takes the whole subtree into the parent's scene; a null scene makes it part of a
            // template.
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else SceneObject.Scene?.Roots.Add(SceneObject);
        // Runs last, so activation hooks see the finished hierarchy; it does nothing when the
        // active state is the same as before.
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        SceneObject.World.LayoutVersion++;
        if (Parent != null) Parent.ChildList.MoveTo(this, index);
        else SceneObject.Scene?.Roots.MoveTo(SceneObject, index);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        // Empty parts are dropped, so "/A//B" equals "A/B" and an empty path returns this
        // transform. The first child with a matching name is taken without backtracking: if only a
        // second "A" holds "B", the result is null.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            for (var i = 0; i < current.ChildCount; i++)
            {
                if (current.GetChild(i).Name == part)
                {
                    next = current.GetChild(i);
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>
    /// Unlinks only this transform, after DestroyNow has run the hooks; its descendants stay linked
    /// beneath it.
    /// </summary>
    internal void DetachForDestroy()
    {
        SceneObject.World.LayoutVersion++;
        if (Parent != null) Parent.ChildList.Remove(this);
        else SceneObject.Scene?.Roots.Remove(SceneObject);
        Parent = null;
    }

    /// <summary>
    /// Sets the link alone: the child lists, scene and LayoutVersion are left for the caller to
    /// keep consistent.
    /// </summary>
    internal void SetParentRaw(Transform? parent) => Parent = parent;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
}
