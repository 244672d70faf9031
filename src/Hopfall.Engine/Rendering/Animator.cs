/*
 * Plays sprite and property animation from a small state machine, one frame at a time.
 * AnimationModule.OnUpdate calls Step on each registered animator; Step advances the clock of the
 * current state (and of one being faded in), fires the events passed, and, outside a cross-fade,
 * looks for a transition, then ApplyPose writes the result. Parameter arrays and play state are
 * built by EnsureRuntime, so parameter access, playing and stepping call it first. The serial
 * field grows with each state change, which lets a step notice that an event receiver moved the
 * animator and stop. Property tracks write through Binding objects that remember earlier values,
 * so RevertBindings can undo them on disable, Rebind or a controller change.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Hopfall.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stops with a time scale of 0.</summary>
    Normal,
    /// <summary>Real frame time, for menus that animate while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>Something an animator can show sprite frames on (sprite renderers, UI images).</summary>
public interface ISpriteTarget
{
    Sprite? sprite { get; set; }
}

/// <summary>A snapshot of the state an animator plays.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name; this.normalizedTime = normalizedTime; this.length = length; this.speed = speed; this.loop = loop;
    }

    public string name { get; }
    /// <summary>Passes through the clip: 0.5 half-way through the first, 2.25 a quarter into the third.</summary>
    public float normalizedTime { get; }
    /// <summary>Seconds of one pass of the state's clip.</summary>
    public float length { get; }
    public float speed { get; }
    public bool loop { get; }

    /// <summary>
    /// Accepts the plain name or one prefixed with the layer: for a state "Run", both "Run" and
    /// "Base Layer.Run" match. The 11 is the length of that prefix, dot included.
    /// </summary>
    public bool IsName(string stateName) =>
        stateName == name || (stateName != null && stateName.StartsWith("Base Layer.", StringComparison.Ordinal) && stateName.AsSpan(11).SequenceEqual(name));
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: sprite frames on the sprite renderer
/// of the object (or of <see cref="targetPath"/>), property tracks on the object and its children,
/// and animation events as method calls on the object's behaviours. Speed 0 freezes it in place.
/// Properties a state stops animating return to the values they had before the animator touched them.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// One animated property of one object. Clips that animate the same path and property share a
    /// Binding, which is how a cross-fade can add both sides up.
    /// </summary>
    sealed class Binding
    {
        public AnimatedProperty property;
        public Transform? transform;
        public IColored? colored;
        /// <summary>
        /// Scale found at bind time; scale tracks multiply it and Revert returns to it.
        /// </summary>
        public System.Numerics.Vector3 baseScale;
        public float baseAlpha = 1f;
        /// <summary>
        /// The offset or rotation now contained in the transform because of this animator. Only the
        /// difference to it is written, so movement by other code is kept.
        /// </summary>
        public float applied;
        /// <summary>
        /// This frame's weighted deviations from Neutral, added up over the playing clips.
        /// </summary>
        public float sum;
        /// <summary>
        /// NaN means that no dominant clip supplied an on/off value this frame.
        /// </summary>
        public float activeValue = float.NaN;
        /// <summary>
        /// Set when a track drove this property in the current ApplyPose; if it stays false, the
        /// property is reverted.
        /// </summary>
        public bool touched;
        /// <summary>
        /// True once a value has been written and not yet undone, so Revert does nothing on
        /// properties that were left alone.
        /// </summary>
        public bool dirty;
        /// <summary>
        /// The child or its coloured component was not found; the binding stays cached so the
        /// search is not repeated every frame.
        /// </summary>
        public bool invalid;

        /// <summary>
        /// The value that means "no change". For alpha it is the object's own alpha, so a fade
        /// towards a clip without an alpha track ends there.
        /// </summary>
        public float Neutral => property == AnimatedProperty.Alpha ? baseAlpha : AnimationTrack.NeutralValue(property);
    }

    /// <summary>
    /// Shared by all animators. A null value is cached too and records that the type has no fitting
    /// method.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), Action<Behaviour, AnimationEventMarker>?> receiverCache = new();

    AnimatorController? _controller;
    /// <summary>Multiplies the playing speed; 0 freezes states, events and transitions.</summary>
    public float speed = 1f;
    /// <summary>Child path of the object whose sprite the frames go to ("" for this object).</summary>
    public string targetPath = "";
    /// <summary>
    /// Read by the module on every frame, so a change takes effect at the next step.
    /// </summary>
    public AnimatorUpdateMode updateMode;
    /// <summary>When false (the usual), disabling the animator returns it to the default state and parameter defaults.</summary>
    public bool keepStateOnDisable;

    /// <summary>
    /// The controller the arrays and play state were built for. Clearing it while a controller is
    /// set makes the next EnsureRuntime start over from the defaults.
    /// </summary>
    [NonCloned] AnimatorController? boundController;
    // Allocated by EnsureRuntime, which every parameter read and write goes through first.
    [NonCloned] float[] floats = null!;
    /// <summary>
    /// The three arrays have equal length and share the parameter's index; only the array matching
    /// its type is meaningful.
    /// </summary>
    [NonCloned] int[] ints = null!;
    /// <summary>
    /// Holds bool parameters and triggers alike.
    /// </summary>
    [NonCloned] bool[] bools = null!;
    /// <summary>
    /// nxt is non-null only while a cross-fade runs; cur keeps playing beside it until the fade
    /// ends.
    /// </summary>
    [NonCloned] AnimatorState? cur, nxt;
    /// <summary>
    /// All in seconds. State times are not wrapped at the end of a loop: 5 s into a 2 s clip stays
    /// 5, which is 2.5 passes.
    /// </summary>
    [NonCloned] float curTime, nxtTime, transElapsed, transDuration;
    /// <summary>
    /// True from entering a state until its first step, so that events and exit times lying exactly
    /// on the start time still count.
    /// </summary>
    [NonCloned] bool curFresh, nxtFresh;
    /// <summary>
    /// Raised on each change of state or cross-fade. A step compares it with its starting value to
    /// learn whether a receiver changed the state.
    /// </summary>
    [NonCloned] int serial;
    [NonCloned] ISpriteTarget? spriteTarget;
    [NonCloned] List<Binding>? bindings;
    [NonCloned] Dictionary<(string, AnimatedProperty), Binding>? bindingByKey;
    /// <summary>
    /// The array of a clip runs parallel to its Tracks: element i is the target of track i.
    /// </summary>
    [NonCloned] Dictionary<AnimationClip, Binding[]>? clipBindings;
    /// <summary>
    /// Problems already reported, as kind and name. It outlives Rebind and disabling, so a warning
    /// does not come back for the same animator.
    /// </summary>
    [NonCloned] HashSet<(string, string)>? loggedOnce;
    // Bindings and per-clip arrays dropped by a revert, kept for the next bind.
    [NonCloned] Stack<Binding>? spareBindings;
    [NonCloned] Dictionary<AnimationClip, Binding[]>? spareArrays;
    [NonCloned] internal int moduleSlot; // index + 1 in the module's list; 0 when not stepped

    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            // Setting the same controller again does not restart the animation.
            if (ReferenceEquals(_controller, value)) return;
            // Must come before the new clips bind, because Bind takes the present scale and alpha
            // as the values to return to.
            RevertBindings();
            _controller = value;
            boundController = null;
            EnsureRuntime();
            // Shows the new pose at once instead of waiting for the next step.
            if (isActiveAndEnabled) ApplyPose();
        }
    }

    /// <summary>Same as <see cref="controller"/>.</summary>
    public AnimatorController? runtimeAnimatorController { get => controller; set => controller = value; }

    public bool hasController => _controller != null;

    // ---- parameters ----

    public void SetBool(string name, bool value) { var i = Param(name, AnimatorControllerParameterType.Bool); if (i >= 0) bools[i] = value; }
    /// <summary>
    /// Gives false for a missing parameter and for a trigger, because Param demands the exact type.
    /// </summary>
    public bool GetBool(string name) { var i = Param(name, AnimatorControllerParameterType.Bool); return i >= 0 && bools[i]; }
    /// <summary>
    /// The trigger stays set over any number of frames until a transition uses it, ResetTrigger
    /// clears it or the parameters return to their defaults.
    /// </summary>
    public void SetTrigger(string name) { var i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) bools[i] = true; }
    public void ResetTrigger(string name) { var i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) bools[i] = false; }
    /// <summary>True while the trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) { var i = Param(name, AnimatorControllerParameterType.Trigger); return i >= 0 && bools[i]; }
    public void SetFloat(string name, float value) { var i = Param(name, AnimatorControllerParameterType.Float); if (i >= 0) floats[i] = value; }
    public float GetFloat(string name) { var i = Param(name, AnimatorControllerParameterType.Float); return i >= 0 ? floats[i] : 0f; }
    public void SetInteger(string name, int value) { var i = Param(name, AnimatorControllerParameterType.Int); if (i >= 0) ints[i] = value; }
    public int GetInteger(string name) { var i = Param(name, AnimatorControllerParameterType.Int); return i >= 0 ? ints[i] : 0; }

    /// <summary>
    /// Turns a name into an index for the typed arrays, or -1 when there is no controller, no such
    /// parameter or a different type. Callers then skip the write or return a zero value.
    /// </summary>
    int Param(string name, AnimatorControllerParameterType type)
    {
        EnsureRuntime();
        if (_controller == null) { LogOnce("nocontroller", $"Animator on '{PathForLog}' has no controller"); return -1; }
        var p = _controller.FindParameter(name);
        // FirstTime is asked before the message is built, so a wrong name used every frame does
        // not build the path and text again.
        if (p == null) { if (FirstTime("param", name)) EngineLog.Warning($"Animator on '{PathForLog}': parameter '{name}' does not exist"); return -1; }
        if (p.type != type) { if (FirstTime("type", name)) EngineLog.Warning($"Animator on '{PathForLog}': parameter '{name}' is a {p.type}, not a {type}"); return -1; }
        return p.index;
    }

    // ---- states ----

    /// <summary>
    /// Starts the named state at once from <paramref name="normalizedTime"/>, dropping any cross-fade.
    /// A controller has the base layer only (0; -1 means the layer the state is on).
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!HasLayer(layer, allowAny: true)) return;
        // Has to run before Enter: a rebuild that came later would enter the default state and
        // discard the one asked for.
        EnsureRuntime();
        var s = _controller?.FindState(stateName);
        if (s == null)
        {
            if (FirstTime("state", stateName)) EngineLog.Warning($"Animator on '{PathForLog}': no state '{stateName}'");
            return;
        }
        // Turns passes into seconds: 0.5 on a 2 s state starts at 1 s. Negative values start at 0,
        // and playing the current state again restarts it.
        Enter(s, MathF.Max(0, normalizedTime) * s.length);
        if (isActiveAndEnabled) ApplyPose();
    }

    /// <summary>Blends into the named state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        EnsureRuntime();
        var s = _controller?.FindState(stateName);
        if (s == null)
        {
            if (FirstTime("state", stateName)) EngineLog.Warning($"Animator on '{PathForLog}': no state '{stateName}'");
            return;
        }
        // Without a fade time, or with no state to fade from, the state starts directly.
        if (seconds <= 0 || cur == null) { Play(stateName); return; }
        // During a running fade this replaces the state being faded in, while the current one
        // plays on.
        BeginCrossFade(s, seconds);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (!HasLayer(layer)) return default;
        EnsureRuntime();
        // Without a current state the info is empty: its name is null and its numbers are 0.
        return cur == null ? default : Info(cur, curTime);
    }

    /// <summary>Same as <see cref="GetCurrentAnimatorStateInfo"/>.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) => GetCurrentAnimatorStateInfo(layer);

    /// <summary>The state being faded into, or an empty info when no cross-fade runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer = 0) => nxt == null || !HasLayer(layer) ? default : Info(nxt, nxtTime);

    public bool IsInTransition(int layer = 0) => nxt != null && HasLayer(layer);

    /// <summary>True for the base layer; another one does not exist and is logged once.</summary>
    bool HasLayer(int layer, bool allowAny = false)
    {
        if (layer == 0 || (allowAny && layer == -1)) return true;
        LogOnce("layer:" + layer, $"Animator on '{PathForLog}': no layer {layer}, only the base layer 0");
        return false;
    }

    /// <summary>
    /// Unlike Play, this asks without logging a missing state.
    /// </summary>
    public bool HasState(string stateName) => _controller?.FindState(stateName) != null;

    /// <summary>Back to the default state with every parameter at its default.</summary>
    public void Rebind()
    {
        // Undone first so that the new bindings record the object's own values, not animated ones,
        // as their base.
        RevertBindings();
        boundController = null;
        EnsureRuntime();
        if (isActiveAndEnabled) ApplyPose();
    }

    static AnimatorStateInfo Info(AnimatorState s, float time)
    {
        var len = s.length;
        // 3 s into a 2 s state gives 1.5. A zero length gives 0 instead of a division by zero.
        return new AnimatorStateInfo(s.name, len > 0 ? time / len : 0, len, s.speed, s.loop);
    }

    // ---- engine hooks ----

    internal override void InternalEnable()
    {
        Engine.Current.Module<AnimationModule>().Add(this);
        // After a disable with keepStateOnDisable the controller is still bound, so this changes
        // nothing and play resumes where it stopped.
        EnsureRuntime();
        // Writes the first pose now, so the object does not show its unanimated look until the
        // next step.
        ApplyPose();
    }

    internal override void InternalDisable()
    {
        Engine.Current.Module<AnimationModule>().Remove(this);
        // Properties go back while disabled; the sprite last shown is not part of the bindings and
        // stays.
        RevertBindings();
        // Looked up again after enabling, which picks up a changed targetPath or a replaced
        // renderer.
        spriteTarget = null;
        if (!keepStateOnDisable) boundController = null;
    }

    internal override void InternalDestroy()
    {
        // Harmless after InternalDisable has already removed it, since moduleSlot is then 0.
        Engine.Current.FindModule<AnimationModule>()?.Remove(this);
    }

    /// <summary>
    /// Returns at once while the bound controller is unchanged. Otherwise it sets all parameters to
    /// their defaults and enters the default state.
    /// </summary>
    void EnsureRuntime()
    {
        if (ReferenceEquals(boundController, _controller) && floats != null) return;
        boundController = _controller;
        var ps = _controller?.Parameters;
        var n = ps?.Count ?? 0;
        // A re-enabled animator (objects switched on and off, reused board pieces) keeps its arrays.
        if (floats == null || floats.Length != n) { floats = new float[n]; ints = new int[n]; bools = new bool[n]; }
        // Runs for reused arrays too, so values from before the reset do not survive.
        for (var i = 0; i < n; i++)
        {
            floats[i] = ps![i].defaultFloat;
            ints[i] = ps[i].defaultInt;
            // Triggers start unset even if their defaultBool is true.
            bools[i] = ps[i].type == AnimatorControllerParameterType.Bool && ps[i].defaultBool;
        }
        nxt = null;
        var d = _controller?.DefaultState;
        // With no default state cur stays null and Step does nothing until a state is played.
        if (d != null) Enter(d, 0); else { cur = null; serial++; }
    }

    /// <summary>
    /// Makes s current from the given time in seconds and ends any cross-fade. The start counts as
    /// fresh, so an event exactly there fires on the first step.
    /// </summary>
    void Enter(AnimatorState s, float time)
    {
        cur = s;
        curTime = time;
        curFresh = true;
        nxt = null;
        serial++;
    }

    /// <summary>
    /// The new state starts at 0 beside cur, which keeps its time. Callers pass a duration above 0.
    /// </summary>
    void BeginCrossFade(AnimatorState s, float seconds)
    {
        nxt = s;
        nxtTime = 0;
        nxtFresh = true;
        transElapsed = 0;
        transDuration = seconds;
        serial++;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds (already chosen scaled or unscaled).</summary>
    internal void Step(float dt)
    {
        EnsureRuntime();
        // Covers an animator without a controller or without a default state.
        if (cur == null) return;
        var d = dt * speed;
        // Written as a negation so that NaN is turned away along with zero and negative steps.
        if (!(d > 0)) return;
        // Transitions are searched only in StepState, so a running cross-fade is not interrupted
        // by conditions, only by calls such as Play or CrossFade.
        if (nxt != null) StepCrossFade(d);
        else StepState(d);
        // An event receiver may have disabled or destroyed this animator; posing then would
        // animate properties that were just put back.
        if (isActiveAndEnabled && !destroyed) ApplyPose();
    }

    void StepState(float d)
    {
        var s = cur!;
        var start = serial;
        var prev = curTime;
        var fresh = curFresh;
        // A negative state speed holds the state still; clips do not run backwards.
        curTime += d * MathF.Max(0, s.speed);
        // Cleared before the events run. Done afterwards, it would wipe the fresh flag of a state
        // that a receiver has just entered.
        curFresh = false;
        // Events come before transitions, so a parameter set by a receiver can cause a transition
        // in this same step.
        if (!FireEvents(s, prev, curTime, fresh, start)) return;
        var len = s.length;
        // Exit times are compared in passes, hence the division by the length.
        var t = FindTransition(s, prev / len, curTime / len, fresh);
        if (t == null) return;
        // Only the triggers of the transition taken are used up; others stay set for later steps.
        ConsumeTriggers(t);
        // Either way the new state begins at 0; what is left of this step's time is not carried
        // over.
        if (t.duration > 0) BeginCrossFade(t.destination, t.duration);
        else Enter(t.destination, 0);
    }

    /// <summary>
    /// Advances both states, each firing its own events at any weight, the outgoing state first.
    /// When the fade time is up, the incoming state takes over.
    /// </summary>
    void StepCrossFade(float d)
    {
        var start = serial;
        var a = cur!; var b = nxt!;
        var prevA = curTime; var freshA = curFresh;
        curTime += d * MathF.Max(0, a.speed);
        curFresh = false;
        if (!FireEvents(a, prevA, curTime, freshA, start)) return;
        var prevB = nxtTime; var freshB = nxtFresh;
        nxtTime += d * MathF.Max(0, b.speed);
        nxtFresh = false;
        if (!FireEvents(b, prevB, nxtTime, freshB, start)) return;
        // The fade follows the animator's speed but not the speed of either state.
        transElapsed += d;
        if (transElapsed < transDuration) return;
        // The incoming state keeps its time, so it plays on without a jump. It is no longer fresh,
        // because its start events have already had their turn.
        cur = b;
        curTime = nxtTime;
        curFresh = false;
        nxt = null;
        serial++;
    }

    /// <summary>
    /// Any-state transitions are tried before the state's own, each in list order, and the first
    /// that holds wins.
    /// </summary>
    AnimatorTransition? FindTransition(AnimatorState s, float prevN, float nowN, bool fresh)
    {
        var c = _controller!;
        var any = c.anyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this, an any-state transition whose condition stays true would restart its
            // own destination over and over.
            if (!t.canTransitionToSelf && ReferenceEquals(t.destination, s)) continue;
            if (Holds(t, s, prevN, nowN, fresh)) return t;
        }
        var own = s.transitions;
        for (var i = 0; i < own.Count; i++)
            if (Holds(own[i], s, prevN, nowN, fresh)) return own[i];
        return null;
    }

    /// <summary>
    /// All conditions must hold together. A transition with no conditions depends on its exit time
    /// alone, and with neither it holds at once.
    /// </summary>
    bool Holds(AnimatorTransition t, AnimatorState s, float prevN, float nowN, bool fresh)
    {
        if (t.hasExitTime && !ExitReached(t.exitTime, s.loop, prevN, nowN, fresh)) return false;
        // Comes before conditionParams is read below; those are the parameter indexes of the
        // conditions, in the same order.
        _controller!.Resolve(t);
        var ps = _controller.Parameters;
        for (var i = 0; i < t.conditions.Count; i++)
        {
            var pi = t.conditionParams[i];
            // A condition without a parameter keeps the transition shut instead of being ignored.
            if (pi < 0) return false;
            var c = t.conditions[i];
            // A double holds every int exactly, so large integers compare without rounding. Bools
            // and triggers count as 1 or 0.
            double v = ps[pi].type switch
            {
                AnimatorControllerParameterType.Float => floats[pi],
                AnimatorControllerParameterType.Int => ints[pi],
                _ => bools[pi] ? 1 : 0,
            };
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// A looping state offers an exit time below 1 once per pass, as it goes by; otherwise the
    /// transition stays open from that point on.
    /// </summary>
    static bool ExitReached(float exit, bool loop, float prevN, float nowN, bool fresh)
    {
        // Time runs on past the end of a clip that does not loop, so an exit time of 1.5 waits
        // half a length after the end. The small tolerance absorbs rounding.
        if (!loop || exit >= 1f) return nowN >= exit - 1e-5f;
        // On the first step the start itself counts, so an exit time of 0 is met on entering.
        var lo = fresh ? prevN - 1e-5f : prevN;
        // The first pass whose exit point lies after lo. With exit 0.75, a step from 0.7 to 0.8
        // gives k = 0 and 0.75 is reached; from 0.8 to 0.9 gives k = 1, and 1.75 is not.
        var k = MathF.Floor(lo - exit) + 1;
        // The tolerance above can push k to -1 when the exit time is just below 1.
        if (k < 0) k = 0;
        return k + exit <= nowN + 1e-5f;
    }

    /// <summary>
    /// Relies on Holds having resolved the transition's parameter indexes just before.
    /// </summary>
    void ConsumeTriggers(AnimatorTransition t)
    {
        var ps = _controller!.Parameters;
        for (var i = 0; i < t.conditionParams.Length; i++)
        {
            var pi = t.conditionParams[i];
            if (pi >= 0 && ps[pi].type == AnimatorControllerParameterType.Trigger) bools[pi] = false;
        }
    }

    // ---- events ----

    /// <summary>Calls the events passed in (prev, now]; false when a receiver changed the state or turned the animator off.</summary>
    bool FireEvents(AnimatorState s, float prev, float now, bool inclusiveStart, int startSerial)
    {
        var clip = s.clip;
        if (clip == null || clip.Events.Count == 0) return true;
        var events = clip.Events;
        var len = s.length;
        // A state that does not loop runs the pass loop once with k = 0, so event times are used
        // as they are.
        int k0 = 0, k1 = 0;
        if (s.loop && len > 0)
        {
            // With a 2 s loop and an event at 0.5, a step from 1.8 to 2.6 covers passes 0 and 1:
            // 0.5 is already behind, 2.5 fires.
            k0 = (int)MathF.Floor(prev / len);
            k1 = (int)MathF.Floor(now / len);
            if (k1 - k0 > 64) k0 = k1 - 64; // a huge step (hitch) does not replay hundreds of passes
        }
        for (var k = k0; k <= k1; k++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var at = k * len + e.time;
                // Ending the pass here relies on the events being sorted by time.
                if (at > now) break;
                // Leaving out the start keeps an event that fell exactly on the end of the last
                // step from firing twice.
                if (inclusiveStart ? at < prev : at <= prev) continue;
                Dispatch(e);
                // Checked after each event, because the remaining ones belong to a state that may
                // no longer be playing.
                if (serial != startSerial || destroyed || !isActiveAndEnabled) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Calls every behaviour on this object that has a fitting method, not just the first; children
    /// are not searched. A state change by one receiver does not keep the others from being called.
    /// </summary>
    void Dispatch(AnimationEventMarker e)
    {
        var go = gameObject;
        var comps = go.components;
        var found = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed || ReferenceEquals(b, this)) continue;
            var call = Receiver(b.GetType(), e.functionName);
            if (call == null) continue;
            found = true;
            // An exception is logged here, so the other receivers and the rest of the step still
            // run.
            try { call(b, e); }
            catch (Exception ex)
            {
                EngineLog.Error($"Animation event {b.GetType().Name}.{e.functionName} on '{PathForLog}' failed: {ex}");
            }
            // The receiver may have destroyed this animator or removed components from the list
            // being walked.
            if (destroyed || comps.Count <= i) break;
        }
        if (!found)
            if (FirstTime("event", e.functionName)) EngineLog.Warning($"Animation event '{e.functionName}' on '{PathForLog}' has no receiver");
    }

    // Made once per receiving type and name and kept for the life of the type: a delegate bound straight to
    // the method, so an event calls it without reflection or garbage, and no generated code is ever collected
    // (collecting generated methods brings some runtimes down).
    internal static Action<Behaviour, AnimationEventMarker>? Receiver(Type type, string name) => receiverCache.GetOrAdd((type, name), static key =>
    {
        var m = FindReceiver(key.Item1, key.Item2);
        if (m == null) return null;
        var ps = m.GetParameters();
        var arg = ps.Length == 0 ? null : ps[0].ParameterType;
        // FindReceiver lets through only no argument or one of four types, so the last case is the
        // marker itself.
        var maker = arg == null ? nameof(NoArgument)
            : arg == typeof(string) ? nameof(StringArgument)
            : arg == typeof(int) ? nameof(IntArgument)
            : arg == typeof(float) ? nameof(FloatArgument)
            : nameof(MarkerArgument);
        // The makers are found by name as static, non-public methods and must stay so.
        var generic = typeof(Animator).GetMethod(maker, BindingFlags.Static | BindingFlags.NonPublic)!;
        // void cannot be a type argument, so Unit takes its place.
        var returns = m.ReturnType == typeof(void) ? typeof(Unit) : m.ReturnType;
        // Called through a delegate as well, not Invoke: reflection's invoke would make a stub of its own.
        return generic.MakeGenericMethod(m.DeclaringType!, returns).CreateDelegate<Func<MethodInfo, Action<Behaviour, AnimationEventMarker>>>()(m);
    });

    // Stands for "no return value" in the makers below, so one maker serves void and non-void receivers.
    readonly struct Unit { }

    /// <summary>
    /// The delegate is made without a target, so the behaviour is its first argument and one
    /// delegate serves all instances of the type. A returned value is dropped.
    /// </summary>
    static Action<Behaviour, AnimationEventMarker> NoArgument<T, R>(MethodInfo m) where T : Behaviour
    {
        if (typeof(R) == typeof(Unit)) { var a = m.CreateDelegate<Action<T>>(); return (b, _) => a((T)b); }
        var f = m.CreateDelegate<Func<T, R>>(); return (b, _) => f((T)b);
    }

    /// <summary>
    /// The receiver may get null here when the marker carries no string.
    /// </summary>
    static Action<Behaviour, AnimationEventMarker> StringArgument<T, R>(MethodInfo m) where T : Behaviour
    {
        if (typeof(R) == typeof(Unit)) { var a = m.CreateDelegate<Action<T, string>>(); return (b, e) => a((T)b, e.stringParameter!); }
        var f = m.CreateDelegate<Func<T, string, R>>(); return (b, e) => f((T)b, e.stringParameter!);
    }

    static Action<Behaviour, AnimationEventMarker> IntArgument<T, R>(MethodInfo m) where T : Behaviour
    {
        if (typeof(R) == typeof(Unit)) { var a = m.CreateDelegate<Action<T, int>>(); return (b, e) => a((T)b, e.intParameter); }
        var f = m.CreateDelegate<Func<T, int, R>>(); return (b, e) => f((T)b, e.intParameter);
    }

    static Action<Behaviour, AnimationEventMarker> FloatArgument<T, R>(MethodInfo m) where T : Behaviour
    {
        if (typeof(R) == typeof(Unit)) { var a = m.CreateDelegate<Action<T, float>>(); return (b, e) => a((T)b, e.floatParameter); }
        var f = m.CreateDelegate<Func<T, float, R>>(); return (b, e) => f((T)b, e.floatParameter);
    }

    static Action<Behaviour, AnimationEventMarker> MarkerArgument<T, R>(MethodInfo m) where T : Behaviour
    {
        if (typeof(R) == typeof(Unit)) { var a = m.CreateDelegate<Action<T, AnimationEventMarker>>(); return (b, e) => a((T)b, e); }
        var f = m.CreateDelegate<Func<T, AnimationEventMarker, R>>(); return (b, e) => f((T)b, e);
    }

    /// <summary>
    /// Looks from the most derived type upwards, stopping before Behaviour. Going level by level
    /// with DeclaredOnly also finds private methods of base classes.
    /// </summary>
    static MethodInfo? FindReceiver(Type t, string n)
    {
        MethodInfo? none = null;
        for (var x = t; x != null && x != typeof(Behaviour); x = x.BaseType)
        {
            foreach (var m in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != n || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1)
                {
                    var pt = ps[0].ParameterType;
                    // Within one type, a method with a supported argument wins over one without.
                    if (pt == typeof(string) || pt == typeof(int) || pt == typeof(float) || pt == typeof(AnimationEventMarker)) return m;
                }
                else if (ps.Length == 0) none ??= m;
            }
            // A match without arguments in a derived type ends the search before a base type's
            // one-argument method is seen.
            if (none != null) return none;
        }
        return none;
    }

    // ---- pose ----

    float ClipTime(AnimatorState s, float t)
    {
        var len = s.length;
        // At 2.5 s of a 2 s clip a loop shows 0.5 s; otherwise the last moment is held.
        return s.loop ? Mathf.Repeat(t, len) : MathF.Min(t, len);
    }

    void ApplyPose()
    {
        if (cur == null) return;
        // Weight of the incoming state, 0 without a cross-fade.
        var w = nxt != null && transDuration > 0 ? Mathf.Clamp01(transElapsed / transDuration) : 0f;
        // Sprites cannot be blended, so the frame switches to the incoming state half-way through.
        var shown = nxt != null && w >= 0.5f ? nxt : cur;
        var shownTime = ReferenceEquals(shown, nxt) ? nxtTime : curTime;
        var clip = shown.clip;
        if (clip != null && clip.frames.Length > 0)
        {
            var target = SpriteTarget();
            if (target != null) target.sprite = clip.FrameAt(ClipTime(shown, shownTime));
        }

        var curTracks = cur.clip != null && cur.clip.Tracks.Count > 0;
        var nxtTracks = nxt?.clip != null && nxt.clip.Tracks.Count > 0;
        // Existing bindings keep this going even if no playing clip has tracks, so that properties
        // of an earlier state get reverted.
        if (!curTracks && !nxtTracks && (bindings == null || bindings.Count == 0)) return;
        if (bindings != null)
            foreach (var b in bindings) { b.sum = 0; b.touched = false; b.activeValue = float.NaN; }
        // Both clips are summed before anything is written. At w = 0.25, offsets 4 and 8 give 0.75
        // * 4 + 0.25 * 8 = 5, with a neutral of 0.
        if (curTracks) Accumulate(cur.clip!, ClipTime(cur, curTime), 1f - w, w < 0.5f);
        if (nxtTracks) Accumulate(nxt!.clip!, ClipTime(nxt, nxtTime), w, w >= 0.5f);
        // An "Active" track may switch this object off, and the switch-off may rebuild the bindings.
        for (var i = 0; bindings != null && i < bindings.Count; i++) ApplyBinding(bindings[i]);
    }

    ISpriteTarget? SpriteTarget()
    {
        // The cached target is reused only while it is a live component; otherwise it is searched
        // again.
        if (spriteTarget is Component c && !c.destroyed) return spriteTarget;
        var go = string.IsNullOrEmpty(targetPath) ? gameObject : transform.Find(targetPath)?.gameObject;
        spriteTarget = go?.GetComponent<ISpriteTarget>();
        if (spriteTarget == null)
            LogOnce("sprite", $"Animator on '{PathForLog}' has sprite frames but no sprite renderer at '{targetPath}'");
        return spriteTarget;
    }

    void Accumulate(AnimationClip clip, float t, float weight, bool dominant)
    {
        var bs = BindingsFor(clip);
        var tracks = clip.Tracks;
        for (var i = 0; i < bs.Length; i++)
        {
            var b = bs[i];
            if (b.invalid) continue;
            var v = tracks[i].Evaluate(t);
            // Set for a non-dominant Active track too; activeValue then stays NaN and the object
            // is left as it is.
            b.touched = true;
            // On/off cannot be blended, so only the dominant side decides. Other values add their
            // weighted distance from neutral, so a clip without this track pulls towards no
            // change.
            if (b.property == AnimatedProperty.Active) { if (dominant) b.activeValue = v; }
            else b.sum += weight * (v - b.Neutral);
        }
    }

    /// <summary>
    /// Builds the clip's targets at first use and returns the cached array until the next revert.
    /// </summary>
    Binding[] BindingsFor(AnimationClip clip)
    {
        clipBindings ??= new Dictionary<AnimationClip, Binding[]>(ReferenceEqualityComparer.Instance);
        if (clipBindings.TryGetValue(clip, out var bs)) return bs;
        bindings ??= new List<Binding>();
        bindingByKey ??= new Dictionary<(string, AnimatedProperty), Binding>();
        var tracks = clip.Tracks;
        spareArrays ??= new Dictionary<AnimationClip, Binding[]>(ReferenceEqualityComparer.Instance);
        // An array kept from before a revert is used again only if the track count still matches.
        if (!spareArrays.TryGetValue(clip, out bs) || bs.Length != tracks.Count)
        {
            bs = new Binding[tracks.Count];
            spareArrays[clip] = bs;
        }
        // Each slot is filled anew, because the bindings it held went to the spare stack and may
        // now serve another property.
        for (var i = 0; i < tracks.Count; i++)
        {
            var key = (tracks[i].path, tracks[i].property);
            if (!bindingByKey.TryGetValue(key, out var b))
            {
                b = Bind(tracks[i].path, tracks[i].property);
                bindingByKey[key] = b;
                bindings.Add(b);
            }
            bs[i] = b;
        }
        clipBindings[clip] = bs;
        return bs;
    }

    Binding Bind(string path, AnimatedProperty property)
    {
        Binding b;
        if (spareBindings != null && spareBindings.Count > 0)
        {
            // All fields are reset, including dirty: switching this object off in ApplyBinding can
            // hand a binding back before that method marks it dirty.
            b = spareBindings.Pop();
            b.transform = null;
            b.colored = null;
            b.baseScale = default;
            b.baseAlpha = 1f;
            b.applied = 0;
            b.sum = 0;
            b.activeValue = float.NaN;
            b.touched = b.dirty = b.invalid = false;
        }
        else b = new Binding();
        b.property = property;
        var t = string.IsNullOrEmpty(path) ? transform : transform.Find(path);
        if (t == null)
        {
            b.invalid = true;
            if (FirstTime("path", path)) EngineLog.Warning($"Animator on '{PathForLog}': no child '{path}' to animate");
            return b;
        }
        b.transform = t;
        // Taken before the first write through this binding, so it is the scale to return to.
        b.baseScale = t.localScale;
        if (property == AnimatedProperty.Alpha)
        {
            b.colored = t.gameObject.GetComponent<IColored>();
            if (b.colored == null)
            {
                b.invalid = true;
                if (FirstTime("alpha", path)) EngineLog.Warning($"Animator on '{PathForLog}': '{path}' has nothing coloured to fade");
                return b;
            }
            b.baseAlpha = b.colored.color.a;
        }
        return b;
    }

    static void ApplyBinding(Binding b)
    {
        var t = b.transform;
        if (b.invalid || t == null || t.destroyed) return;
        if (!b.touched) { Revert(b); return; }
        // Alpha tracks are thus absolute: with own alpha 0.8 and a track at 0.2, full weight gives
        // 0.2 and half weight 0.5.
        var value = b.Neutral + b.sum;
        switch (b.property)
        {
            case AnimatedProperty.OffsetX:
            case AnimatedProperty.OffsetY:
            {
                // If 3 is already applied and 5 is wanted, the object moves by 2 from wherever it
                // is now.
                var delta = value - b.applied;
                if (delta != 0)
                {
                    var p = t.localPosition;
                    if (b.property == AnimatedProperty.OffsetX) p.X += delta; else p.Y += delta;
                    t.localPosition = p;
                }
                b.applied = value;
                break;
            }
            case AnimatedProperty.Rotation:
            {
                var delta = value - b.applied;
                if (delta != 0) t.localRotation += delta;
                b.applied = value;
                break;
            }
            case AnimatedProperty.ScaleX:
            case AnimatedProperty.ScaleY:
            case AnimatedProperty.Scale:
            {
                // Scale is set outright, unlike offsets: base 2 and value 1.5 give 3, whatever was
                // written in between. An axis that the property does not cover keeps its present
                // value.
                var s = t.localScale;
                var want = s;
                if (b.property != AnimatedProperty.ScaleY) want.X = b.baseScale.X * value;
                if (b.property != AnimatedProperty.ScaleX) want.Y = b.baseScale.Y * value;
                if (want != s) t.localScale = want;
                break;
            }
            case AnimatedProperty.Alpha:
            {
                var c = b.colored!.color;
                if (c.a != value) b.colored.color = c.WithAlpha(value);
                break;
            }
            case AnimatedProperty.Active:
                if (!float.IsNaN(b.activeValue))
                {
                    var on = b.activeValue >= 0.5f;
                    // Only a real change is passed on, since SetActive can disable this animator
                    // and revert its bindings.
                    if (t.gameObject.activeSelf != on) t.gameObject.SetActive(on);
                }
                break;
        }
        b.dirty = true;
    }

    static void Revert(Binding b)
    {
        if (!b.dirty) return;
        b.dirty = false;
        var t = b.transform;
        if (t == null || t.destroyed) return;
        // Offsets and rotation subtract just the animator's share, while scale and alpha return to
        // their base. Active has no case, so the on/off state stays as it was last set.
        switch (b.property)
        {
            case AnimatedProperty.OffsetX:
            case AnimatedProperty.OffsetY:
            {
                var p = t.localPosition;
                if (b.property == AnimatedProperty.OffsetX) p.X -= b.applied; else p.Y -= b.applied;
                t.localPosition = p;
                break;
            }
            case AnimatedProperty.Rotation:
                t.localRotation -= b.applied;
                break;
            case AnimatedProperty.ScaleX:
            case AnimatedProperty.ScaleY:
            case AnimatedProperty.Scale:
            {
                var s = t.localScale;
                if (b.property != AnimatedProperty.ScaleY) s.X = b.baseScale.X;
                if (b.property != AnimatedProperty.ScaleX) s.Y = b.baseScale.Y;
                t.localScale = s;
                break;
            }
            case AnimatedProperty.Alpha:
                // The coloured component can be gone while its transform lives. Only alpha is
                // restored; the other colour channels keep their present values.
                if (b.colored is Component cc && !cc.destroyed) b.colored.color = b.colored.color.WithAlpha(b.baseAlpha);
                break;
        }
        b.applied = 0;
    }

    /// <summary>Puts every animated property back and forgets the bindings (they re-bind on next use).</summary>
    void RevertBindings()
    {
        if (bindings == null) return;
        spareBindings ??= new Stack<Binding>();
        // Undone bindings are kept for reuse, which spares allocations for objects that are
        // switched on and off often.
        foreach (var b in bindings) { Revert(b); spareBindings.Push(b); }
        // Emptying the list also ends a loop in ApplyPose that is walking it.
        bindings.Clear();
        bindingByKey?.Clear();
        clipBindings?.Clear();
    }

    // ---- logging ----

    string PathForLog => _gameObject == null ? "?" : transform.GetPath();

    /// <summary>
    /// For problems without a name of their own. The caller has already built the text, even when
    /// it is not logged.
    /// </summary>
    void LogOnce(string key, string text)
    {
        loggedOnce ??= new HashSet<(string, string)>();
        if (loggedOnce.Add((key, ""))) EngineLog.Warning(text);
    }

    /// <summary>True the first time a problem of <paramref name="kind"/> with <paramref name="name"/> comes up (then build its message).</summary>
    bool FirstTime(string kind, string name)
    {
        loggedOnce ??= new HashSet<(string, string)>();
        return loggedOnce.Add((kind, name));
    }
}

/// <summary>Steps every enabled animator once per frame, after the behaviours' Update.</summary>
internal sealed class AnimationModule : EngineModule
{
    /// <summary>
    /// A removed animator leaves a null behind, so the other slots stay valid while OnUpdate walks
    /// the list.
    /// </summary>
    readonly List<Animator?> animators = new();
    int holes;

    public int Count => animators.Count - holes;

    internal void Add(Animator a)
    {
        // A slot other than 0 means already listed; a second entry would step it twice per frame.
        if (a.moduleSlot != 0) return;
        animators.Add(a);
        a.moduleSlot = animators.Count;
    }

    internal void Remove(Animator a)
    {
        var slot = a.moduleSlot;
        // A slot that does not lead to this animator here is only cleared; no other entry is
        // touched.
        if (slot == 0 || slot > animators.Count || !ReferenceEquals(animators[slot - 1], a)) { a.moduleSlot = 0; return; }
        animators[slot - 1] = null;
        a.moduleSlot = 0;
        holes++;
    }

    protected internal override void OnUpdate(float dt, float unscaledDt)
    {
        // The count is taken once, so animators added during the loop are first stepped in the
        // next frame.
        var n = animators.Count;
        for (var i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a == null) continue;
            // A failing animator is logged and the rest still get their step.
            try { a.Step(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : dt); }
            catch (Exception e) { EngineLog.Error($"Animator on '{a.gameObject?.name}' failed: {e}"); }
        }
        // Done after the loop, as it moves entries. With 100 entries it takes 26 holes, and with
        // few entries at least 17.
        if (holes > 16 && holes > animators.Count / 4) Compact();
    }

    /// <summary>
    /// Moves live animators forward in unchanged order and renews their slots; w is already raised
    /// when stored, giving index + 1.
    /// </summary>
    void Compact()
    {
        var w = 0;
        for (var r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a == null) continue;
            animators[w++] = a;
            a.moduleSlot = w;
        }
        animators.RemoveRange(w, animators.Count - w);
        holes = 0;
    }
}
