namespace Hopfall.Engine;

/// <summary>A part attached to a game object.</summary>
public abstract class Component : EngineObject
{
    // Set when the component joins its object, before any hook runs.
    [NonCloned] internal GameObject _gameObject = null!;
    [NonCloned] internal bool internalAwoken, internalEnabled;

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject.transform;
    public string tag { get => _gameObject.tag; set => _gameObject.tag = value; }
    public new string name { get => _gameObject.name; set => _gameObject.name = value; }

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class => _gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => _gameObject.CompareTag(t);

    /// <summary>Raises this object's change notice: it changed in a way that may move what is laid out around it.</summary>
    internal void NotifyChanged()
    {
        if (_gameObject != null) _gameObject.transform.NotifyChanged();
    }

    /// <summary>Tells the canvas drawing this object that what it draws changed.</summary>
    internal void MarkDraw() => _gameObject?.transform.TouchDraw();

    /// <summary>Called right after the component joins its object (before any lifecycle hook).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine-side awake (runs before the component's own Awake).</summary>
    internal virtual void InternalAwake() { }
    internal virtual void InternalEnable() { }
    internal virtual void InternalDisable() { }
    internal virtual void InternalDestroy() { }

    /// <summary>Whether this component is currently taking part (enabled and its object active).</summary>
    public virtual bool isActiveAndEnabled => _gameObject != null && _gameObject.activeInHierarchy;
}
