namespace Hopfall.Engine;

/// <summary>What a property track moves on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Added to the local x position (world units).</summary>
    OffsetX,
    /// <summary>Added to the local y position (world units).</summary>
    OffsetY,
    /// <summary>Multiplies the local x scale the object had when the animator first touched it.</summary>
    ScaleX,
    ScaleY,
    /// <summary>Multiplies both x and y scale.</summary>
    Scale,
    /// <summary>Added to the local rotation (degrees).</summary>
    Rotation,
    /// <summary>Sets the alpha of the target's coloured component (sprite renderer, image).</summary>
    Alpha,
    /// <summary>Shows the target while the value is 0.5 or more, hides it below (stepped, not blended).</summary>
    Active,
}

public readonly record struct Keyframe(float time, float value);

/// <summary>One keyframed property of the animated object or of a child found by path.</summary>
public sealed class AnimationTrack
{
    /// <summary>Child path from the animator's object ("" for the object itself).</summary>
    public string path { get; }
    public AnimatedProperty property { get; }
    public Keyframe[] keys { get; }

    public AnimationTrack(string path, AnimatedProperty property, Keyframe[] keys)
    {
        this.path = path ?? "";
        this.property = property;
        var sorted = (Keyframe[])keys.Clone();
        Array.Sort(sorted, (a, b) => a.time.CompareTo(b.time));
        this.keys = sorted;
    }

    public float endTime => keys.Length == 0 ? 0 : keys[^1].time;

    /// <summary>Linear between keys, held flat before the first and after the last; Active tracks step.</summary>
    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return NeutralValue(property);
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        var hi = 1;
        while (hi < k.Length - 1 && k[hi].time < t) hi++;
        var a = k[hi - 1]; var b = k[hi];
        if (property == AnimatedProperty.Active) return a.value;
        var span = b.time - a.time;
        return span <= 0 ? b.value : a.value + (b.value - a.value) * ((t - a.time) / span);
    }

    /// <summary>The value that leaves the target as it was (used when blending against a clip without this track).</summary>
    internal static float NeutralValue(AnimatedProperty p) => p switch
    {
        AnimatedProperty.ScaleX or AnimatedProperty.ScaleY or AnimatedProperty.Scale => 1f,
        AnimatedProperty.Alpha or AnimatedProperty.Active => 1f,
        _ => 0f,
    };
}

/// <summary>
/// A named call made when the playing clip passes <see cref="time"/> (seconds into the clip). The
/// receiver's method takes no argument or one string, int or float.
/// </summary>
public sealed record AnimationEventMarker(float time, string functionName, string? stringParameter = null, int intParameter = 0, float floatParameter = 0f);

/// <summary>
/// Sprite frames at a frame rate plus optional property tracks and events. The length is the
/// frames' duration, stretched to cover the last key or event, unless set explicitly.
/// </summary>
public sealed class AnimationClip
{
    readonly List<AnimationTrack> tracks = new();
    readonly List<AnimationEventMarker> events = new();
    float explicitLength = -1;

    public string name { get; set; }
    public Sprite[] frames { get; set; }
    public float frameRate { get; set; }
    public bool loop { get; set; }

    public AnimationClip(string name, Sprite[]? frames = null, float frameRate = 12f, bool loop = true)
    {
        this.name = name ?? "";
        this.frames = frames ?? Array.Empty<Sprite>();
        this.frameRate = frameRate > 0 ? frameRate : 12f;
        this.loop = loop;
    }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;
    /// <summary>Events ordered by time.</summary>
    public IReadOnlyList<AnimationEventMarker> Events => events;

    /// <summary>Seconds; never below one frame so normalised time stays defined.</summary>
    public float length
    {
        get
        {
            if (explicitLength > 0) return explicitLength;
            var l = frames.Length / frameRate;
            foreach (var t in tracks) l = MathF.Max(l, t.endTime);
            foreach (var e in events) l = MathF.Max(l, e.time);
            return MathF.Max(l, 1f / frameRate);
        }
        set => explicitLength = value;
    }

    /// <summary>The frame shown at <paramref name="clipTime"/> seconds (already wrapped or clamped by the caller).</summary>
    public Sprite? FrameAt(float clipTime)
    {
        if (frames.Length == 0) return null;
        var i = (int)MathF.Floor(clipTime * frameRate + 1e-4f);
        return frames[Math.Clamp(i, 0, frames.Length - 1)];
    }

    public AnimationClip AddTrack(string path, AnimatedProperty property, params (float time, float value)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].time, keys[i].value);
        tracks.Add(new AnimationTrack(path, property, k));
        return this;
    }

    public AnimationClip AddTrack(AnimationTrack track)
    {
        tracks.Add(track);
        return this;
    }

    public AnimationClip AddEvent(AnimationEventMarker marker)
    {
        var i = events.Count;
        while (i > 0 && events[i - 1].time > marker.time) i--;
        events.Insert(i, marker);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEventMarker(time, functionName));

    public override string ToString() => $"AnimationClip({name}, {frames.Length} frames, {length:0.###}s)";
}
