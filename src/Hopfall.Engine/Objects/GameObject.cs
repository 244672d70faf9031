/*
 * Holds a scene node's components and keeps its cached active state in step with its own flag and
 * its ancestors. Every constructor path ends in one that makes the transform and registers the
 * object as a scene root; parenting later moves it out of the root list. SetActive and reparenting
 * go through RefreshActive, which updates the cache first and then has SwitchSubtree run the
 * lifecycle hooks on the components, then on the children. The lookups read the same component and
 * child lists and skip destroyed entries. Cloning and destruction use the silent variants, which
 * bypass that usual route.
 */
using System.Buffers;
using Hopfall.Engine.Scenes;

namespace Hopfall.Engine;

/// <summary>A node of the scene: name, tag, layer, active state, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform sits at index 0: the constructor adds it first, and a swap to a rect transform
    /// reuses its slot.
    /// </summary>
    [NonCloned] internal readonly List<Component> components = new(4);
    [NonCloned] internal Transform _transform;
    /// <summary>
    /// Set only while the object is a root. SetParent clears it on a child, so a child's scene is
    /// read through its root.
    /// </summary>
    [NonCloned] internal Scene? _scene;
    /// <summary>
    /// True when the own flag and those of all ancestors are on. It is stored rather than computed,
    /// so a change of flag or parent must be followed by RefreshActive.
    /// </summary>
    [NonCloned] internal bool activeCached;

    bool _activeSelf = true;

    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform => _transform;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => activeCached && !destroyed;
    public GameObject gameObject => this;

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene scene => _transform.root.gameObject._scene!;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] componentTypes) : this(name, false, componentTypes) { }

    GameObject(string name, bool ui, Type[] componentTypes)
    {
        this.name = name;
        // The transform is wired by hand instead of through AttachComponent, so no attach callback
        // or activation runs for it here.
        _transform = ui ? new RectTransform() : new Transform();
        _transform._gameObject = this;
        components.Add(_transform);
        var engine = Engine.Current;
        _scene = engine.Scenes.SceneForNewObjects;
        _scene.AddRoot(this);
        // A new object is a root with its own flag on, so the cache starts true. It must be set
        // before the loop below, because AttachComponent activates a component only on an active
        // object.
        activeCached = true;
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>A user-interface object, laid out by a <see cref="RectTransform"/>.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, true, Type.EmptyTypes);
        // Keeps the local layout values rather than the world position. SetParent also refreshes
        // the active state, so an object created under an inactive parent turns inactive here.
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// The result is an active root in the scene for new objects. The cloner must switch it off
    /// silently before adding components, and parent it if it copies a child.
    /// </summary>
    internal static GameObject CreateForClone(string name, bool ui)
    {
        var go = new GameObject(name, ui, Type.EmptyTypes);
        return go;
    }

    /// <summary>How many components the object has, its transform (always first) included.</summary>
    public int componentCount => components.Count;

    /// <summary>The component at <paramref name="index"/> in the order they were added; walks them without making an array.</summary>
    public Component GetComponentAt(int index) => components[index];

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Asking for a transform type adds nothing and returns the one the object has, after swapping
    /// a plain one for a rect transform if that was requested.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && _transform is not RectTransform) ReplaceTransformWithRect();
            return _transform;
        }
        // Passing true also accepts a non-public parameterless constructor; a type with none makes
        // this throw.
        var c = (Component)Activator.CreateInstance(type, true)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// The order matters: the owner is set first because the callbacks reach the transform through
    /// it, and the component is listed before activation so its hooks can already find it. On an
    /// inactive object activation waits until SwitchSubtree turns the object on.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        c._gameObject = this;
        components.Add(c);
        c.OnAttached();
        c.NotifyChanged();
        if (activeInHierarchy) Engine.Current.Lifecycle.Activate(c);
    }

    void ReplaceTransformWithRect()
    {
        var old = _transform;
        var rt = new RectTransform();
        rt._gameObject = this;
        rt.CopyFrom(old);
        // Takes over the old transform's slot instead of being appended, which keeps the transform
        // first.
        components[components.IndexOf(old)] = rt;
        _transform = rt;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first, this object before its children. Without includeInactive an inactive object
    /// ends the search of its whole branch, as nothing below it can be active.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Appends to the caller's list, so one list serves the whole recursion. Parents come before
    /// their children.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in _transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and ignores active state on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        // Under an inactive parent the flag is still stored, but RefreshActive finds no effective
        // change and runs no hooks; the new value counts once the parent turns on.
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes the active-in-hierarchy state after a change of own state or of parent.</summary>
    internal void RefreshActive()
    {
        var parent = _transform.parent;
        var shouldBe = _activeSelf && (parent == null || parent.gameObject.activeCached);
        // Ends the walk where nothing changes. If a parent turns on while a child's own flag is
        // off, the child computes false, already has false, and its subtree is left alone.
        if (shouldBe == activeCached) return;
        // Stored before any hook runs, so hooks and the children's own refresh see the new state.
        activeCached = shouldBe;
        _transform.NotifyChanged();
        // Parent first, then children: Awake/OnEnable top-down.
        SwitchSubtree(shouldBe, refresh: true);
    }

    /// <summary>
    /// Runs enable or disable hooks on the components, then moves on to the children. Hooks may add,
    /// remove or reparent anything, or switch other objects (re-entering here), so both lists are
    /// walked as they stood; the snapshots live in rented arrays, as pooled objects go on and off all the time.
    /// </summary>
    void SwitchSubtree(bool on, bool refresh)
    {
        var life = Engine.Current.Lifecycle;
        var n = components.Count;
        var comps = ArrayPool<Component>.Shared.Rent(n);
        components.CopyTo(comps);
        try
        {
            // A rented array may be longer than asked for, so the loop is bounded by n, not by its
            // length.
            for (var i = 0; i < n; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                if (on) life.Activate(c); else life.Deactivate(c);
            }
        }
        finally
        {
            // Cleared so the shared pool does not keep the components alive.
            Array.Clear(comps, 0, n);
            ArrayPool<Component>.Shared.Return(comps);
        }
        // Read after the component hooks, so children those hooks added or removed are accounted
        // for.
        var kids = _transform.children;
        n = kids.Count;
        if (n == 0) return;
        var copy = ArrayPool<Transform>.Shared.Rent(n);
        kids.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var g = copy[i].gameObject;
                // RefreshActive works from the child's present parent, so a child that a hook
                // moved elsewhere gets the state that fits its new place.
                if (refresh) g.RefreshActive(); else g.SetActiveSilentlyForDestroy();
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    /// <summary>Finds an active object by name, or by a path "Root/Child/Leaf" from a root.</summary>
    public static GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // Splits off only the root's name: "Root/Child/Leaf" gives "Root" and "Child/Leaf", and
        // the second part goes to Transform.Find.
        var parts = path.TrimStart('/').Split('/', 2);
        foreach (var scene in Engine.Current.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (!root.activeInHierarchy) continue;
                if (parts.Length == 1)
                {
                    if (root.name == path) return root;
                    var deep = FindByNameDeep(root.transform, path);
                    if (deep != null) return deep.gameObject;
                }
                else if (root.name == parts[0])
                {
                    var t = root.transform.Find(parts[1]);
                    // Transform.Find also returns inactive objects, so the state is checked here;
                    // on a miss the search goes on with the next root.
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            }
        }
        return null;
    }

    static Transform? FindByNameDeep(Transform t, string name)
    {
        foreach (var c in t.children)
        {
            if (!c.gameObject.activeInHierarchy) continue;
            if (c.name == name) return c;
            var d = FindByNameDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in AllObjects(false)) if (go.tag == tag) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag) => AllObjects(false).Where(g => g.tag == tag).ToArray();

    /// <summary>Every object of every loaded scene, depth first.</summary>
    public static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        // Roots are copied because the sequence is lazy: the caller's code runs between items and
        // may add or remove roots.
        foreach (var scene in Engine.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots.ToArray())
                foreach (var go in Walk(root, includeInactive)) yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) yield break;
        yield return go;
        // The children are copied only when the caller asks for the next item, so changes it made
        // to them while handling this object are seen.
        foreach (var c in go._transform.children.ToArray())
            foreach (var d in Walk(c.gameObject, includeInactive)) yield return d;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.enabled)) return t;
        // With includeInactive false a disabled behaviour is passed over; components that are not
        // behaviours have no such flag and always qualify.
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.enabled)) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Sets own active flag without running hooks (while a copy is assembled).</summary>
    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        // Needs the parent link in place. A copied child with its own flag on under a switched-off
        // root stores true but caches false, so the root's later SetActive(true) still finds a
        // change and runs its hooks. Children's caches are not updated here.
        activeCached = value && (_transform.parent == null || _transform.parent.gameObject.activeCached);
        _transform.NotifyChanged();
    }

    /// <summary>Runs disable hooks for the subtree ahead of its destruction (own flag untouched).</summary>
    internal void SetActiveSilentlyForDestroy()
    {
        if (!activeCached) return;
        // Set directly because RefreshActive would compute true again from the untouched own flag
        // and run no hooks.
        activeCached = false;
        _transform.NotifyChanged();
        SwitchSubtree(false, refresh: false);
    }

    /// <summary>Calls a hook on every live behaviour of this object.</summary>
    public void ForEachBehaviour(Action<Behaviour> action)
    {
        // Walks a copy so the action may add or remove components; the destroyed flag is read just
        // before each call.
        foreach (var c in components.ToArray())
            if (c is Behaviour b && !b.destroyed) action(b);
    }
}
