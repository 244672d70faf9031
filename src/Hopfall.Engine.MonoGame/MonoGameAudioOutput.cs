using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace Hopfall.Engine.MonoGame;

/// <summary>
/// Sound through MonoGame: one sound effect per clip (kept in the clip's backend handle) and one
/// instance per voice. Every device call is guarded: a device that fails later only goes quiet.
/// </summary>
public sealed class MonoGameAudioOutput : IAudioOutput
{
    static readonly object Unplayable = new();
    bool failed;

    MonoGameAudioOutput() { }

    /// <summary>Opens the sound device, or logs one line and returns a silent output when there is none.</summary>
    public static IAudioOutput Open()
    {
        try
        {
            // A tiny effect proves the device works; some machines only fail here.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            using var voice = probe.CreateInstance();
            voice.Volume = 0f;
            return new MonoGameAudioOutput();
        }
        catch (Exception e)
        {
            EngineLog.Warning($"No audio device; sound is off ({e.GetType().Name})");
            return new SilentAudioOutput();
        }
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (failed || clip == null || clip.samples.Length == 0 || clip.BackendHandle == Unplayable) return null;
        try
        {
            if (clip.BackendHandle is not SoundEffect effect)
            {
                if (clip.channels > 2)
                {
                    EngineLog.Warning($"Clip '{clip.name}' has {clip.channels} channels; only mono and stereo play");
                    clip.BackendHandle = Unplayable;
                    return null;
                }
                var frames = clip.sampleFrames;
                var bytes = MemoryMarshal.AsBytes(clip.samples.AsSpan(0, frames * clip.channels)).ToArray();
                effect = new SoundEffect(bytes, clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                clip.BackendHandle = effect;
            }
            return new Voice(this, effect.CreateInstance());
        }
        catch (ArgumentException e)
        {
            // The clip's format is at fault (for example a sample rate the device refuses), not the device.
            EngineLog.Warning($"Clip '{clip.name}' cannot play: {e.Message}");
            clip.BackendHandle = Unplayable;
            return null;
        }
        catch (InstancePlayLimitException)
        {
            return null;
        }
        catch (Exception e)
        {
            Fail($"Clip '{clip.name}' cannot play: {e.Message}");
            return null;
        }
    }

    void Fail(string why)
    {
        if (failed) return;
        failed = true;
        EngineLog.Error($"{why}; sound is off from here on");
    }

    sealed class Voice : IAudioVoice
    {
        readonly MonoGameAudioOutput output;
        readonly SoundEffectInstance instance;
        bool disposed;

        public Voice(MonoGameAudioOutput output, SoundEffectInstance instance) { this.output = output; this.instance = instance; }

        void Guard(Action<SoundEffectInstance> call, string what)
        {
            if (disposed || output.failed) return;
            try { call(instance); }
            catch (InstancePlayLimitException) { /* too many sounds at once: this one stays quiet */ }
            catch (Exception e) { output.Fail($"Sound {what} failed: {e.Message}"); }
        }

        public void Play() => Guard(static i => { i.Stop(); i.Play(); }, "play");
        public void Pause() => Guard(static i => { if (i.State == SoundState.Playing) i.Pause(); }, "pause");
        public void Resume() => Guard(static i => { if (i.State == SoundState.Paused) i.Resume(); }, "resume");
        public void Stop() => Guard(static i => i.Stop(), "stop");

        public float Volume
        {
            set
            {
                var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
                if (disposed || output.failed) return;
                try { instance.Volume = v; }
                catch (Exception e) { output.Fail($"Sound volume failed: {e.Message}"); }
            }
        }

        public bool Loop
        {
            set
            {
                if (disposed || output.failed) return;
                try { instance.IsLooped = value; }
                catch (Exception e) { output.Fail($"Sound loop failed: {e.Message}"); }
            }
        }

        /// <summary>A paused voice still counts: it has not played to its end.</summary>
        public bool IsPlaying
        {
            get
            {
                if (disposed || output.failed) return false;
                try { return instance.State != SoundState.Stopped; }
                catch { return false; }
            }
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            try { instance.Dispose(); } catch { /* device already gone */ }
        }
    }
}
