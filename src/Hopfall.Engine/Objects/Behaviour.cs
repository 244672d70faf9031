using System.Collections;
using Hopfall.Engine.Routines;

namespace Hopfall.Engine;

/// <summary>
/// A scripted component. Hooks run in the usual order: Awake → OnEnable → Start (before the first
/// step it takes part in) → FixedUpdate / Update / LateUpdate → OnDisable → OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    [NonCloned] internal bool awoken;
    [NonCloned] internal bool started;
    [NonCloned] internal bool enabledNow;   // OnEnable has run and OnDisable not yet
    [NonCloned] internal bool startQueued;
    [NonCloned] internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            NotifyChanged();
            if (_gameObject == null || !_gameObject.activeInHierarchy || destroyed) return;
            var life = Engine.Current.Lifecycle;
            if (value) life.Activate(this); else life.Deactivate(this);
        }
    }

    public override bool isActiveAndEnabled => _enabled && base.isActiveAndEnabled && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }

    // ---- routines ----

    /// <summary>Starts a frame-stepped routine; it runs its first step at once.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Engine.Current.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) { if (routine != null) Engine.Current.Routines.Stop(routine); }

    public void StopAllCoroutines() => Engine.Current.Routines.StopAll(this);

    // ---- delayed calls by method name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.Current.Invoker.Schedule(this, methodName, delay, -1);

    public void InvokeRepeating(string methodName, float delay, float rate) => Engine.Current.Invoker.Schedule(this, methodName, delay, rate);

    public void CancelInvoke(string methodName) => Engine.Current.Invoker.Cancel(this, methodName);

    public void CancelInvoke() => Engine.Current.Invoker.Cancel(this, null);

    public bool IsInvoking(string methodName) => Engine.Current.Invoker.IsScheduled(this, methodName);

    public bool IsInvoking() => Engine.Current.Invoker.IsScheduled(this, null);
}
