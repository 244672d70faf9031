/*
 * Checks the Animator from end to end: transitions and their triggers, exit times, sprite frames,
 * clip events, property tracks, blends, and what happens on copying or switching off. Most tests
 * build the shared figure or a small controller of their own, then step a headless host at 0.05 s
 * a frame and read the state, the sprite or the calls a probe noted. Sprites run at 10 a second
 * where a rate is given, so each lasts two frames. A transition is taken on one step, and the new
 * state's time starts to run on the next.
 */
using System.Numerics;

namespace Hopfall.Engine.Tests.Media;

/// <summary>Receivers of every shape an event can call: inherited and private, a float, the marker itself, a value returned.</summary>
public class ShapeProbeBase : Behaviour
{
    public readonly List<string> calls = new();
    /// <summary>
    /// Private to the base class, so .NET reflection does not list it among the methods of
    /// ShapeProbe; the receiver lookup has to climb to the base to find it.
    /// </summary>
    void Landed() => calls.Add("Landed");
}

public class ShapeProbe : ShapeProbeBase
{
    void Scale(float f) => calls.Add($"Scale:{f}");
    void Marker(AnimationEventMarker e) => calls.Add($"Marker:{e.functionName}");
    /// <summary>
    /// Returns a value so that the event has to cope with a receiver that isn't void; the result
    /// goes unused.
    /// </summary>
    int Counted(int n) { calls.Add($"Counted:{n}"); return n + 1; }
}

/// <summary>Receives animation events the way the game's relay does: by method name.</summary>
public class EventProbe : Behaviour
{
    /// <summary>
    /// The time is kept beside the name so that a test can check when an event fired, not only that
    /// it did.
    /// </summary>
    public readonly List<(string what, float at)> calls = new();
    public void EndJump() => calls.Add(("EndJump", Time.time));
    public void Hit(int power) => calls.Add(($"Hit:{power}", Time.time));
    public void Say(string word) => calls.Add(($"Say:{word}", Time.time));
}

public class AnimatorTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.05f);
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    static Sprite[] Frames(string prefix, int n)
    {
        var s = new Sprite[n];
        // The tests read these texture names back through the sprite's name, as in "idle0", to
        // tell which frame is showing.
        for (var i = 0; i < n; i++) s[i] = Sprite.Create(new Texture2D(1, 1) { name = $"{prefix}{i}" });
        return s;
    }

    /// <summary>The figure: Idle ⇄ Charge on "Touch", Jump on the "Jump" trigger (0.3 s, then back by exit time), Die from any state.</summary>
    static AnimatorController Figure()
    {
        var c = new AnimatorController("renzhe")
            .AddBool("Touch").AddBool("Air").AddTrigger("Jump").AddTrigger("LeftDie");
        c.AddState("Idle", new AnimationClip("idle", Frames("idle", 4), 10f, loop: true));
        c.AddState("Charge", new AnimationClip("charge", Frames("charge", 2), 10f, loop: true));
        var jump = new AnimationClip("jump", Frames("jump", 3), 10f, loop: false);
        // Three frames at 10 a second end at 0.3 s, so the event sits on the clip's very end, just
        // where the exit transition is due. It has to fire before the state is left.
        jump.AddEvent(0.3f, "EndJump");
        c.AddState("Jump", jump);
        c.AddState("Die", new AnimationClip("die", Frames("die", 2), 10f, loop: false));
        c.AddTransition("Idle", "Charge").WhenBool("Touch", true);
        c.AddTransition("Charge", "Idle").WhenBool("Touch", false);
        c.AddTransition("Idle", "Jump").WhenTrigger("Jump");
        c.AddTransition("Charge", "Jump").WhenTrigger("Jump");
        c.AddTransition("Jump", "Idle").ExitTime(1f);
        // Can be taken from whichever state plays, so Die needs no transition from each of the
        // others.
        c.AddAnyStateTransition("Die").WhenTrigger("LeftDie");
        return c;
    }

    (Animator anim, SpriteRenderer sr, EventProbe probe) MakeFigure()
    {
        var go = new GameObject("renzhe");
        var sr = go.AddComponent<SpriteRenderer>();
        var probe = go.AddComponent<EventProbe>();
        var anim = go.AddComponent<Animator>();
        anim.controller = Figure();
        return (anim, sr, probe);
    }

    static string State(Animator a) => a.GetCurrentStateInfo().name;

    [Fact]
    public void Trigger_IsConsumedByTheTransitionThatUsesIt_AndWaitsWhileNoTransitionCanUseIt()
    {
        var (anim, _, probe) = MakeFigure();
        host.Step();
        anim.SetTrigger("Jump");
        host.Step();
        Assert.True(anim.GetCurrentStateInfo().IsName("Jump"));
        Assert.False(anim.IsTriggerSet("Jump"));

        // Set again mid-jump: Jump has no use for it, so it waits and fires once back in Idle.
        anim.SetTrigger("Jump");
        // Long enough for the 0.3 s jump with one frame to spare, in which the waiting trigger
        // starts the second jump.
        host.StepSeconds(0.35f);
        Assert.Single(probe.calls, c => c.what == "EndJump");
        Assert.Equal("Jump", State(anim)); // left Idle for Jump again at once
        Assert.False(anim.IsTriggerSet("Jump"));

        host.StepSeconds(0.35f);
        Assert.Equal("Idle", State(anim));
        host.StepSeconds(1f);
        Assert.Equal("Idle", State(anim)); // nothing left to fire a third jump

        anim.SetTrigger("Jump");
        // Withdrawn before a frame has run, so no transition ever sees it.
        anim.ResetTrigger("Jump");
        host.Step();
        Assert.Equal("Idle", State(anim));
    }

    [Fact]
    public void BoolTransitions_FollowTheParameterBothWays()
    {
        var (anim, sr, _) = MakeFigure();
        host.Step();
        anim.SetBool("Touch", true);
        host.Step();
        Assert.Equal("Charge", State(anim));
        Assert.StartsWith("charge", sr.sprite!.name);
        // Five frames are 0.25 s, more than one pass of the 0.2 s clip, so looping alone must not
        // leave the state.
        host.Step(5);
        Assert.Equal("Charge", State(anim));
        anim.SetBool("Touch", false);
        host.Step();
        Assert.Equal("Idle", State(anim));
        Assert.False(anim.GetBool("Touch"));
    }

    [Theory]
    // A looping state offers exit time 0.5 once per pass: a bool that turns true late waits for the next pass.
    [InlineData(true, 0.2f, 0.5f)]   // bool already true: leaves at normalised 0.5 of the first pass
    [InlineData(true, 0.7f, 1.5f)]   // bool turns true after 0.5: waits for 1.5
    [InlineData(false, 0.7f, 0.7f)]  // non-looping: the exit stays open, leaves as soon as the bool holds
    public void ExitTime_OnLoopingStatesIsOfferedOncePerPass(bool loop, float boolAt, float leaveAtNormalized)
    {
        var c = new AnimatorController().AddBool("Go");
        c.AddState("A", new AnimationClip("a", Frames("a", 10), 10f, loop)); // 1 s
        c.AddState("B");
        c.AddTransition("A", "B").ExitTime(0.5f).WhenBool("Go", true);
        var go = new GameObject("x");
        go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.controller = c;

        // The small allowance covers rounding when 0.05 s is added up many times; without it the
        // bool could be set a frame late.
        host.StepUntil(() => Time.time >= boolAt - 1e-4f);
        Assert.Equal("A", State(anim));
        anim.SetBool("Go", true);
        Assert.True(host.StepUntil(() => State(anim) == "B", 100));
        // State time equals game time here (1 s clip started with the first frame).
        Assert.InRange(Time.time, leaveAtNormalized - 0.001f, leaveAtNormalized + host.FrameTime + 0.001f);
    }

    [Fact]
    public void AnyStateTransition_LeavesWhateverPlays_AndDoesNotRestartItself()
    {
        var (anim, _, _) = MakeFigure();
        anim.SetBool("Touch", true);
        host.Step(3);
        Assert.Equal("Charge", State(anim));
        anim.SetTrigger("LeftDie");
        host.Step();
        Assert.Equal("Die", State(anim));
        host.Step(4);
        // Die lasts 0.2 s and four frames have passed, so this is about 1. The next frame must
        // raise it further: the time of a clip that doesn't loop runs on past its end, and a
        // restart would drop it to 0.
        var t = anim.GetCurrentStateInfo().normalizedTime;
        anim.SetTrigger("LeftDie"); // a second death while dying: Die is not restarted
        host.Step();
        Assert.Equal("Die", State(anim));
        Assert.True(anim.GetCurrentStateInfo().normalizedTime > t);
    }

    [Fact]
    public void SpriteFrames_AdvanceAtTheClipRate_AndLoop()
    {
        var (_, sr, _) = MakeFigure(); // Idle: 4 frames at 10 fps, frame time 0.05 s
        // Read before the first step: giving the animator its controller already shows the first
        // sprite.
        var seen = new List<string> { sr.sprite!.name };
        for (var i = 0; i < 9; i++) { host.Step(); seen.Add(sr.sprite!.name); }
        Assert.Equal(new[] { "idle0", "idle0", "idle1", "idle1", "idle2", "idle2", "idle3", "idle3", "idle0", "idle0" }, seen);
    }

    [Fact]
    public void SpeedZero_FreezesFramesTimeEventsAndTransitions()
    {
        var (anim, sr, probe) = MakeFigure();
        anim.SetTrigger("Jump");
        // One step to take the transition, then two that move the clip.
        host.Step(3); // 0.1 s into the jump
        var frame = sr.sprite;
        var time = anim.GetCurrentStateInfo().normalizedTime;
        anim.speed = 0;
        anim.SetTrigger("LeftDie");
        // Unfrozen, two seconds would pass EndJump at 0.3 s and use up the LeftDie trigger, so the
        // checks below would fail if any of it still ran.
        host.StepSeconds(2f);
        Assert.Same(frame, sr.sprite);
        Assert.Equal(time, anim.GetCurrentStateInfo().normalizedTime);
        Assert.Equal("Jump", State(anim));
        Assert.Empty(probe.calls);

        anim.speed = 1;
        host.Step();
        Assert.Equal("Die", State(anim)); // the held trigger goes through once unfrozen
    }

    [Fact]
    public void Events_FireOncePerPassAtTheirTime_WithTheirArgument()
    {
        var clip = new AnimationClip("spin", Frames("s", 10), 10f, loop: true); // 1 s
        clip.AddEvent(new AnimationEventMarker(0.5f, "Hit", intParameter: 7));
        // At time 0 the event must fire as the state starts, not only when a later pass wraps
        // round.
        clip.AddEvent(new AnimationEventMarker(0f, "Say", stringParameter: "hey"));
        clip.AddEvent(0.25f, "Nobody");
        var c = new AnimatorController();
        c.AddState("Spin", clip);
        var go = new GameObject("spinner");
        go.AddComponent<SpriteRenderer>();
        var probe = go.AddComponent<EventProbe>();
        go.AddComponent<Animator>().controller = c;

        // Passes 0.5, 1.5 and 2.5, so Hit fires three times; stopping at 2.6 s leaves the fourth
        // Hit and Say out.
        host.StepSeconds(2.6f);

        var hits = probe.calls.Where(x => x.what == "Hit:7").Select(x => x.at).ToArray();
        Assert.Equal(3, hits.Length);
        // An event fires on the first frame that reaches its time, so up to one frame late is
        // right.
        for (var i = 0; i < 3; i++) Assert.InRange(hits[i], 0.5f + i - 0.001f, 0.5f + i + host.FrameTime + 0.001f);
        Assert.Equal(3, probe.calls.Count(x => x.what == "Say:hey")); // at 0, 1 and 2
        Assert.Equal(1, log.Count("'Nobody'")); // logged once, not every pass
    }

    [Fact]
    public void Events_ReachEveryReceiverShape_ThroughPlainDelegates()
    {
        var clip = new AnimationClip("shapes", Frames("p", 10), 10f, loop: false);
        clip.AddEvent(0.1f, "Landed");
        clip.AddEvent(new AnimationEventMarker(0.2f, "Scale", floatParameter: 1.5f));
        // No argument is given, but the method takes the marker, so it is handed the event itself
        // and can read its functionName.
        clip.AddEvent(0.3f, "Marker");
        clip.AddEvent(new AnimationEventMarker(0.4f, "Counted", intParameter: 4));
        var c = new AnimatorController();
        c.AddState("Shapes", clip);
        var go = new GameObject("shapes");
        go.AddComponent<SpriteRenderer>();
        var probe = go.AddComponent<ShapeProbe>();
        go.AddComponent<Animator>().controller = c;

        host.StepSeconds(0.6f);

        // The event times lie 0.1 s apart, so the order of the calls is fixed as well as their
        // arguments.
        Assert.Equal(new[] { "Landed", "Scale:1.5", "Marker:Marker", "Counted:4" }, probe.calls);
        // Generated methods that are later collected bring some runtimes down: a receiver is a
        // delegate over compiled code, never a generated method.
        foreach (var name in new[] { "Landed", "Scale", "Marker", "Counted" })
        {
            var call = Animator.Receiver(typeof(ShapeProbe), name)!;
            // A dynamic method belongs to no type, so a null DeclaringType gives it away even when
            // the delegate's Method is not itself a DynamicMethod.
            Assert.False(call.Method is System.Reflection.Emit.DynamicMethod || call.Method.DeclaringType == null, $"{name} is generated code");
        }
    }

    [Fact]
    public void PropertyTracks_MoveChildren_AndGiveTheValuesBackWhenTheStateChanges()
    {
        // There are no sprites here, only keys from 0 to 1 s, so each track's value can be read
        // straight off the time.
        var flutter = new AnimationClip("flutter", loop: false)
            .AddTrack("Wing", AnimatedProperty.OffsetY, (0f, 0f), (1f, 1f))
            .AddTrack("Wing", AnimatedProperty.Alpha, (0f, 1f), (1f, 0f))
            .AddTrack("Gold", AnimatedProperty.Active, (0f, 0f), (0.5f, 1f));
        var c = new AnimatorController().AddTrigger("Stop");
        c.AddState("Flutter", flutter);
        c.AddState("Still");
        c.AddTransition("Flutter", "Still").WhenTrigger("Stop");

        var bird = new GameObject("Bird");
        var wing = new GameObject("Wing");
        wing.transform.SetParent(bird.transform, false);
        wing.transform.localPosition = new Vector3(2, 3, 0);
        var wingSr = wing.AddComponent<SpriteRenderer>();
        var gold = new GameObject("Gold");
        gold.transform.SetParent(bird.transform, false);
        var anim = bird.AddComponent<Animator>();
        anim.controller = c;

        host.StepSeconds(0.5f);
        // The wing's own 3 plus the track's 0.5 at half a second; the offset is added to the
        // position and does not replace it.
        Assert.Equal(3.5f, wing.transform.localPosition.Y, 3);
        Assert.Equal(0.5f, wingSr.color.a, 3);
        Assert.True(gold.activeSelf);

        // The game moves the wing meanwhile: the animation's offset rides on top of that.
        wing.transform.localPosition += new Vector3(0, 10, 0);
        host.StepSeconds(0.25f);
        // The game's 13 plus 0.75 from the track. The earlier 0.5 has to be taken off before the
        // new offset goes on, or the offsets would pile up.
        Assert.Equal(13.75f, wing.transform.localPosition.Y, 3);

        anim.SetTrigger("Stop");
        host.Step();
        // Leaving the state takes the offset away and keeps the game's move: 3 + 10 = 13. The
        // alpha goes back to 1 in the same way.
        Assert.Equal(13f, wing.transform.localPosition.Y, 3);
        Assert.Equal(2f, wing.transform.localPosition.X, 3);
        Assert.Equal(1f, wingSr.color.a, 3);
    }

    [Fact]
    public void TransitionWithDuration_BlendsTracksAndSwapsFramesHalfWay()
    {
        var c = new AnimatorController().AddTrigger("Go");
        c.AddState("Low", new AnimationClip("low", Frames("low", 1)).AddTrack("", AnimatedProperty.Scale, (0f, 1f), (1f, 1f)));
        c.AddState("High", new AnimationClip("high", Frames("high", 1)).AddTrack("", AnimatedProperty.Scale, (0f, 3f), (1f, 3f)));
        c.AddTransition("Low", "High").WhenTrigger("Go").Duration(0.2f);
        var go = new GameObject("Blend");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.controller = c;
        host.Step();
        anim.SetTrigger("Go");
        host.Step(2); // the transition starts, then 0.05 s into it
        Assert.True(anim.IsInTransition());
        Assert.Equal("Low", State(anim));
        Assert.True(anim.GetNextAnimatorStateInfo().IsName("High"));
        // 0.05 s into a 0.2 s blend is a quarter of the way from 1 to 3, so 1.5. Until the blend
        // ends, the current state is still Low and High is the next one.
        Assert.Equal(1.5f, go.transform.localScale.X, 3);
        Assert.Equal("low0", sr.sprite!.name);
        // Now 0.15 s in, past the half-way point where the sprite changes, with one frame of the
        // blend left.
        host.Step(2);
        Assert.Equal("high0", sr.sprite!.name);
        host.Step();
        Assert.False(anim.IsInTransition());
        Assert.Equal("High", State(anim));
        Assert.Equal(3f, go.transform.localScale.Y, 3);
    }

    [Fact]
    public void Copies_HaveTheirOwnStateAndParameters()
    {
        var (anim, _, _) = MakeFigure();
        host.Step();
        // Copied after a frame has run, so the source is already playing. A trigger set on the
        // copy must leave the source's parameters and state alone.
        var copy = EngineObject.Instantiate(anim.gameObject).GetComponent<Animator>();
        copy!.SetTrigger("Jump");
        host.Step();
        Assert.Equal("Jump", State(copy));
        Assert.Equal("Idle", State(anim));
        Assert.False(anim.IsTriggerSet("Jump"));
    }

    [Fact]
    public void Play_JumpsToAStateByName_AndDisablingReturnsToTheDefault()
    {
        var (anim, sr, _) = MakeFigure();
        anim.Play("Die");
        // No frame has run since Play: the state and its first sprite change within the call.
        Assert.Equal("Die", State(anim));
        Assert.Equal("die0", sr.sprite!.name);
        // Were Touch to survive the switch-off, the figure would be ready to leave Idle for
        // Charge; the reset covers parameters as well as the state.
        anim.SetBool("Touch", true);
        anim.gameObject.SetActive(false);
        anim.gameObject.SetActive(true);
        Assert.Equal("Idle", State(anim));
        Assert.False(anim.GetBool("Touch"));

        // An unknown name leaves the current state playing and is logged, not thrown.
        anim.Play("NoSuchState");
        Assert.Equal("Idle", State(anim));
        Assert.Equal(1, log.Count("NoSuchState"));
    }

    [Fact]
    public void Layers_OnlyTheBaseLayerExists_AnotherIsRefusedAndLoggedOnce()
    {
        var (anim, _, _) = MakeFigure();
        anim.Play("Die", 0);
        Assert.Equal("Die", State(anim));
        anim.Play("Jump", 1);
        anim.Play("Jump", 2);
        Assert.Equal("Die", State(anim));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Die"));
        // Asking about a layer that doesn't exist gives an empty info with a null name instead of
        // an exception.
        Assert.Null(anim.GetCurrentAnimatorStateInfo(1).name);
        // The blend counts as begun as soon as CrossFade returns, without a step in between.
        anim.CrossFade("Idle", 0.5f);
        Assert.True(anim.IsInTransition(0));
        Assert.False(anim.IsInTransition(1));
        Assert.Null(anim.GetNextAnimatorStateInfo(1).name);
        // Layer 1 was asked for four times above, by Play, IsInTransition and the two info reads,
        // yet the log holds a single line for it.
        Assert.Equal(1, log.Count("layer 1"));
    }

    [Fact]
    public void ClipThatSwitchesItsOwnObjectOff_EndsHiddenWithoutAnError()
    {
        // The animator switches off its own object in the middle of applying tracks. Going off
        // normally hands animated values back, but here the object has to stay off, and the alpha
        // track due at the same moment must do no harm.
        var clip = new AnimationClip("break", Frames("break", 3), 10f, loop: false)
            .AddTrack("", AnimatedProperty.Active, (0f, 1f), (0.2f, 0f))
            .AddTrack("", AnimatedProperty.Alpha, (0f, 1f), (0.2f, 0f));
        var c = new AnimatorController();
        c.AddState("Break", clip);
        var go = new GameObject("Ice");
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<Animator>().controller = c;

        // Half a second, well past the switch-off at 0.2 s, so an object that came back on would
        // be caught.
        host.Step(10);
        Assert.False(go.activeSelf);
        Assert.DoesNotContain(log.Lines, l => l.level == EngineLogLevel.Error);
    }
}
