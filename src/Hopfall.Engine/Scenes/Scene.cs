/*
 * Holds a scene's root objects in the order they were added, with a lookup helper that finds an
 * object's position by reference.
 */
namespace Hopfall.Engine.Scenes;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string name { get; }
    public bool isLoaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => roots;
    internal List<GameObject> RootList => roots;

    internal Scene(string name) { this.name = name; }

    /// <summary>
    /// Adding a root twice keeps its first position.
    /// </summary>
    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    /// <summary>
    /// A fresh array without destroyed objects, whereas Roots is the live list and can still
    /// contain them.
    /// </summary>
    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.IsDestroyed).ToArray();

    public override string ToString() => name;
}

internal static class SceneListExtensions
{
    /// <summary>
    /// Returns -1 when the object is absent.
    /// </summary>
    public static int IndexOf(this IReadOnlyList<GameObject> list, GameObject go)
    {
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], go)) return i;
        return -1;
    }
}
