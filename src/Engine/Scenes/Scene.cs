/*
 * Keeps one scene's root objects for SceneManager, which walks them to search the hierarchy and to
 * destroy them when another scene replaces this one.
 */
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Scenes;

/// <summary>A loaded scene: its name, build index and root objects in hierarchy order.</summary>
public sealed class Scene
{
    internal readonly WalkList<SceneObject> Roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    /// <summary>
    /// Registered scenes count from 0; the kept scene and the initial untitled one use -1.
    /// </summary>
    public int BuildIndex { get; }
    /// <summary>
    /// Still false while the scene's build runs; set back to false once its roots are destroyed.
    /// </summary>
    public bool IsLoaded { get; internal set; }
    public int RootCount => Roots.Count;
    public SceneObject GetRoot(int index) => Roots[index];

    public void GetRoots(List<SceneObject> results) => Roots.CopyTo(results);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
