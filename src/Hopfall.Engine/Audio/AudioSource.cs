namespace Hopfall.Engine;

/// <summary>
/// Plays one clip (looping or not) plus any number of overlapping one-shots. The source keeps its
/// own play time on the unscaled frame clock, so it finishes on time even without a sound device;
/// with a device it also drives a voice. Application pause does not stop it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    struct OneShot
    {
        public AudioClip clip;
        public float elapsed;
        public float volumeScale;
        public IAudioVoice? voice;
    }

    AudioClip? _clip;
    bool _loop;
    float _volume = 1f;
    bool _mute;
    public bool playOnAwake = true;

    [NonCloned] bool playing, paused;
    [NonCloned] float playTime;
    [NonCloned] IAudioVoice? voice;
    [NonCloned] List<OneShot>? oneShots;
    [NonCloned] bool voiceFailureLogged;
    [NonCloned] internal int moduleSlot;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the current playback.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (playing) StopMain();
            _clip = value;
        }
    }

    public bool loop
    {
        get => _loop;
        set { _loop = value; if (voice != null) Guard(static s => s.v.Loop = s.loop, (v: voice, loop: value)); }
    }

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); PushVolumes(); }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; PushVolumes(); }
    }

    /// <summary>True while the clip or a one-shot is sounding (false while paused).</summary>
    public bool isPlaying => !paused && (playing || (oneShots != null && oneShots.Count > 0));

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => playTime;
        set => playTime = _clip == null ? 0 : Math.Clamp(value, 0, _clip.length);
    }

    /// <summary>Starts the clip from its beginning (also after a pause).</summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            EngineLog.Warning($"Audio source on '{gameObject?.name}' is disabled and cannot play");
            return;
        }
        StopMain();
        paused = false;
        if (_clip == null) return;
        playing = true;
        playTime = 0;
        voice = CreateVoice(_clip);
        if (voice != null)
        {
            var v = voice;
            Guard(static s => { s.v.Loop = s.loop; s.v.Volume = s.vol; s.v.Play(); }, (v, loop: _loop, vol: EffectiveVolume(1f)));
        }
        EnsureStepped();
    }

    /// <summary>Plays a clip once over whatever else is playing; <see cref="clip"/> is untouched.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        if (!isActiveAndEnabled)
        {
            EngineLog.Warning($"Audio source on '{gameObject?.name}' is disabled and cannot play");
            return;
        }
        oneShots ??= new List<OneShot>(4);
        var shot = new OneShot { clip = oneShot, volumeScale = Math.Clamp(volumeScale, 0f, 1f), voice = CreateVoice(oneShot) };
        if (shot.voice != null)
        {
            var v = shot.voice;
            var vol = EffectiveVolume(shot.volumeScale);
            Guard(static s => { s.v.Loop = false; s.v.Volume = s.vol; s.v.Play(); }, (v, vol));
        }
        oneShots.Add(shot);
        EnsureStepped();
    }

    public void Pause()
    {
        if (paused || !(playing || oneShots is { Count: > 0 })) return;
        paused = true;
        if (voice != null) Guard(static v => v.Pause(), voice);
        if (oneShots != null)
            foreach (var s in oneShots) if (s.voice != null) Guard(static v => v.Pause(), s.voice);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (voice != null) Guard(static v => v.Resume(), voice);
        if (oneShots != null)
            foreach (var s in oneShots) if (s.voice != null) Guard(static v => v.Resume(), s.voice);
    }

    /// <summary>Stops the clip and every one-shot; time goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        paused = false;
        if (oneShots == null) return;
        foreach (var s in oneShots) ReleaseVoice(s.voice);
        oneShots.Clear();
    }

    void StopMain()
    {
        playing = false;
        playTime = 0;
        ReleaseVoice(voice);
        voice = null;
    }

    float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale * AudioListener.volumeOf(this);

    void PushVolumes()
    {
        if (voice != null) Guard(static s => s.v.Volume = s.vol, (v: voice, vol: EffectiveVolume(1f)));
        if (oneShots == null) return;
        foreach (var s in oneShots)
            if (s.voice != null) Guard(static x => x.v.Volume = x.vol, (v: s.voice, vol: EffectiveVolume(s.volumeScale)));
    }

    internal void RefreshVolume() => PushVolumes();

    /// <summary>The listener's global pause holds the device voices; the source's own pause state is untouched.</summary>
    internal void ApplyListenerPause(bool hold)
    {
        if (paused) return;
        if (voice != null) Guard(static x => { if (x.hold) x.v.Pause(); else x.v.Resume(); }, (v: voice, hold));
        if (oneShots == null) return;
        foreach (var s in oneShots) if (s.voice != null) Guard(static x => { if (x.hold) x.v.Pause(); else x.v.Resume(); }, (v: s.voice, hold));
    }

    IAudioVoice? CreateVoice(AudioClip c)
    {
        if (!Engine.HasCurrent) return null;
        // Still decoding: a stand-in takes the calls and starts the sound when the samples are there.
        if (c.loadState == AudioDataLoadState.Loading) return new PendingVoice(c);
        try { return Engine.Current.Audio.CreateVoice(c); }
        catch (Exception e)
        {
            if (!voiceFailureLogged)
            {
                voiceFailureLogged = true;
                EngineLog.Error($"Audio on '{gameObject?.name}' cannot play '{c.name}', going on silently: {e.Message}");
            }
            return null;
        }
    }

    void ReleaseVoice(IAudioVoice? v)
    {
        if (v == null) return;
        Guard(static v => { v.Stop(); v.Dispose(); }, v);
    }

    // State goes in as an argument, so the calls of a played sound make no closures.
    void Guard<T>(Action<T> a, T state)
    {
        try { a(state); }
        catch (Exception e) { EngineLog.Error($"Audio voice on '{gameObject?.name}' failed: {e.Message}"); }
    }

    void EnsureStepped()
    {
        if (moduleSlot == 0) Engine.Current.Module<AudioModule>().Add(this);
    }

    internal override void InternalEnable()
    {
        Engine.Current.Module<AudioModule>().Add(this);
        if (playOnAwake && _clip != null) Play();
    }

    internal override void InternalDisable()
    {
        Stop();
        Engine.Current.FindModule<AudioModule>()?.Remove(this);
    }

    internal override void InternalDestroy()
    {
        Stop();
        Engine.Current.FindModule<AudioModule>()?.Remove(this);
    }

    /// <summary>Advances play time by real seconds; ends clips whose length has passed.</summary>
    internal void Step(float dt)
    {
        if (voice is PendingVoice pending) pending.Poll(Engine.Current.Audio);
        if (paused || !(dt > 0)) return;
        if (playing && _clip != null)
        {
            playTime += dt;
            var len = _clip.length;
            if (playTime >= len)
            {
                if (_loop && len > 0) playTime %= len;
                else StopMain();
            }
        }
        if (oneShots == null || oneShots.Count == 0) return;
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            s.elapsed += dt;
            if (s.elapsed >= s.clip.length)
            {
                ReleaseVoice(s.voice);
                oneShots.RemoveAt(i);
            }
            else oneShots[i] = s;
        }
    }
}

/// <summary>The listener's master controls for the current engine: overall volume and a global pause.</summary>
public static class AudioListener
{
    /// <summary>0..1, multiplies every source.</summary>
    public static float volume
    {
        get => Engine.HasCurrent ? Engine.Current.Module<AudioModule>().listenerVolume : 1f;
        set
        {
            if (!Engine.HasCurrent) return;
            var m = Engine.Current.Module<AudioModule>();
            m.listenerVolume = Math.Clamp(value, 0f, 1f);
            m.RefreshVolumes();
        }
    }

    /// <summary>Holds every source where it is (their time stops) until cleared.</summary>
    public static bool pause
    {
        get => Engine.HasCurrent && Engine.Current.Module<AudioModule>().listenerPaused;
        set { if (Engine.HasCurrent) Engine.Current.Module<AudioModule>().SetPaused(value); }
    }

    internal static float volumeOf(AudioSource s) =>
        Engine.HasCurrent ? Engine.Current.FindModule<AudioModule>()?.listenerVolume ?? 1f : 1f;
}

/// <summary>Steps every enabled source on the unscaled frame clock.</summary>
internal sealed class AudioModule : EngineModule
{
    readonly List<AudioSource?> sources = new();
    int holes;
    internal float listenerVolume = 1f;
    internal bool listenerPaused;

    internal void Add(AudioSource s)
    {
        if (s.moduleSlot != 0) return;
        sources.Add(s);
        s.moduleSlot = sources.Count;
    }

    internal void Remove(AudioSource s)
    {
        var slot = s.moduleSlot;
        s.moduleSlot = 0;
        if (slot == 0 || slot > sources.Count || !ReferenceEquals(sources[slot - 1], s)) return;
        sources[slot - 1] = null;
        holes++;
    }

    internal void RefreshVolumes()
    {
        foreach (var s in sources) s?.RefreshVolume();
    }

    internal void SetPaused(bool value)
    {
        if (listenerPaused == value) return;
        listenerPaused = value;
        foreach (var s in sources) s?.ApplyListenerPause(value);
    }

    protected internal override void OnUpdate(float dt, float unscaledDt)
    {
        if (listenerPaused) return;
        var n = sources.Count;
        for (var i = 0; i < n; i++)
        {
            var s = sources[i];
            if (s == null) continue;
            try { s.Step(unscaledDt); }
            catch (Exception e) { EngineLog.Error($"Audio source on '{s.gameObject?.name}' failed: {e}"); }
        }
        if (holes > 16 && holes > sources.Count / 4)
        {
            var w = 0;
            for (var r = 0; r < sources.Count; r++)
            {
                var s = sources[r];
                if (s == null) continue;
                sources[w++] = s;
                s.moduleSlot = w;
            }
            sources.RemoveRange(w, sources.Count - w);
            holes = 0;
        }
    }
}
