/*
 * Drives AudioSource on a headless engine that advances 0.05 s per step, so playback is timed by
 * counted frames and not by a real device. Most tests build a source with Source, play a silent
 * clip from Clip and step the host. Those that need a device put a FakeOutput in
 * host.Engine.Audio, which hands out FakeVoice objects that record what the source asked of them.
 * xUnit makes a new instance per test, so each one has its own host and log capture, released by
 * Dispose in reverse order.
 */
namespace Hopfall.Engine.Tests.Media;

public class AudioTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.05f);
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>Half a second of mono silence at 8 kHz.</summary>
    static AudioClip Clip(string name = "blip", float seconds = 0.5f) => new(name, 1, 8000, new short[(int)(8000 * seconds)]);

    sealed class FakeVoice : IAudioVoice
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Starts at -1, a value no test sets, so a volume that never arrived can't pass for a mute
        /// at 0.
        /// </summary>
        public float volume = -1;
        public bool loop;
        public bool disposed;
        public void Play() => calls.Add("Play");
        public void Pause() => calls.Add("Pause");
        public void Resume() => calls.Add("Resume");
        public void Stop() => calls.Add("Stop");
        public float Volume { set => volume = value; }
        public bool Loop { set => loop = value; }
        public bool IsPlaying => true; // a device that never says it ended: the source's own clock decides
        public void Dispose() => disposed = true;
    }

    sealed class FakeOutput : IAudioOutput
    {
        public readonly List<FakeVoice> voices = new();
        public bool fail;
        public IAudioVoice? CreateVoice(AudioClip clip)
        {
            // Throws before a voice is added, so voices stays empty when the device fails.
            if (fail) throw new InvalidOperationException("device lost");
            var v = new FakeVoice();
            voices.Add(v);
            return v;
        }
    }

    AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var s = new GameObject("Audio").AddComponent<AudioSource>();
        // Turned off so that nothing sounds until the test calls Play itself.
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void SilentOutput_SourceStopsWhenTheClipHasPlayedOut_EvenWithGamePausedOrTimeStopped()
    {
        var s = Source(Clip());
        s.Play();
        // Neither a paused application nor a time scale of 0 may hold the source's clock back: the
        // step below must still count as 0.45 s.
        host.Engine.SetApplicationPaused(true);
        Time.timeScale = 0;
        host.StepSeconds(0.45f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.45f, s.time, 3);
        // 0.45 + 0.1 = 0.55 s passes the end of the 0.5 s clip, so the source stops and its time
        // returns to 0.
        host.StepSeconds(0.1f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Looping_KeepsPlaying_AndItsTimeWrapsWithinTheClip()
    {
        var s = Source(Clip(), loop: true);
        s.Play();
        // 2.1 s is four rounds of the 0.5 s clip plus 0.1 s; the range allows one frame of 0.05 s
        // either way.
        host.StepSeconds(2.1f);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.05f, 0.15f);
    }

    [Fact]
    public void Pause_HoldsTheTime_AndPlayAfterPauseStartsOver()
    {
        var s = Source(Clip());
        s.Play();
        host.StepSeconds(0.2f);
        s.Pause();
        Assert.False(s.isPlaying);
        host.StepSeconds(1f);
        Assert.Equal(0.2f, s.time, 3);
        s.UnPause();
        // UnPause goes on from the held 0.2 s, so 0.2 + 0.25 = 0.45 s is still inside the clip.
        host.StepSeconds(0.25f);
        Assert.True(s.isPlaying);
        host.StepSeconds(0.1f);
        Assert.False(s.isPlaying); // 0.2 + 0.35 > 0.5

        s.Play();
        host.StepSeconds(0.2f);
        s.Pause();
        // Play on a paused source starts again from 0, where UnPause would have kept 0.2 s.
        s.Play();
        Assert.Equal(0f, s.time);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void OneShots_OverlapTheClip_WithoutReplacingIt()
    {
        var s = Source(Clip("music", 5f), loop: true);
        var shot = Clip("coin", 0.3f);
        // Play has not been called, so the one-shot alone makes isPlaying true. Once its 0.3 s are
        // over it turns false, although the source's own clip is set to loop.
        s.PlayOneShot(shot);
        Assert.True(s.isPlaying);
        Assert.Equal("music", s.clip!.name);
        host.StepSeconds(0.35f);
        Assert.False(s.isPlaying);
        s.Play();
        s.PlayOneShot(shot);
        // Must end the looping clip and the one-shot together, since either one left over would
        // keep isPlaying true.
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void RealOutput_VoiceFollowsTheSource_MutedMeansVolumeZero_AndIsReleasedAtTheEnd()
    {
        var output = new FakeOutput();
        // Has to be set before Play, because the voice is expected right after Play with no step
        // between.
        host.Engine.Audio = output;
        var s = Source(Clip(), loop: false);
        s.volume = 0.8f;
        s.Play();
        var v = Assert.Single(output.voices);
        Assert.Equal(0.8f, v.volume, 3);
        // Mute and volume changes must reach the playing voice at once: no step runs before the
        // asserts.
        s.mute = true;
        Assert.Equal(0f, v.volume);
        s.mute = false;
        s.volume = 0.5f;
        Assert.Equal(0.5f, v.volume, 3);
        s.Pause();
        s.UnPause();
        host.StepSeconds(0.55f);
        Assert.False(s.isPlaying);
        // The test never calls Stop; the one in this list comes from the source running past 0.5
        // s.
        Assert.Equal(new[] { "Play", "Pause", "Resume", "Stop" }, v.calls);
        Assert.True(v.disposed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the decode breaks: the source keeps its time silently
    public void AClipStillDecoding_KeepsTimeAtOnce_AndSoundsWhenItsSamplesArrive_WithWhatTheSourceSaidMeanwhile(bool broken)
    {
        var output = new FakeOutput();
        host.Engine.Audio = output;
        // Holds the decoder back until Set, so the test decides how long the clip stays in its
        // loading state.
        using var gate = new ManualResetEventSlim();
        // The length is known before any sample exists: 8000 frames at 8000 Hz make 1 s. The
        // decoder itself must return frames times channels, 2 * 8000 values.
        var clip = new AudioClip("music", 2, 8000, 8000, () =>
        {
            gate.Wait();
            return broken ? throw new InvalidDataException("cut short") : new short[2 * 8000];
        });
        Assert.Equal(AudioDataLoadState.Loading, clip.loadState);
        Assert.Equal(1f, clip.length);
        var s = Source(clip, loop: true);
        s.Play();
        // Changed while there is no voice yet, so the voice made later must start with this value
        // and not the one at Play.
        s.volume = 0.4f;
        host.StepSeconds(0.5f);
        Assert.True(s.isPlaying);
        Assert.Empty(output.voices);

        gate.Set();
        // Blocks until the decode has ended and gives false if the decoder threw. The step after
        // it gives the source a frame in which to pick up the samples.
        Assert.Equal(!broken, clip.WaitForLoad(TimeSpan.FromSeconds(10)));
        host.Step();
        if (broken)
        {
            Assert.Empty(output.voices);
            Assert.True(s.isPlaying);
            return;
        }
        var v = Assert.Single(output.voices);
        Assert.Equal((0.4f, true), (v.volume, v.loop));
        Assert.Equal(new[] { "Play" }, v.calls);
        s.Stop();
        Assert.True(v.disposed);
    }

    [Fact]
    public void VoiceThatCannotBeMade_IsLoggedOnce_AndTheSourceKeepsTimeSilently()
    {
        host.Engine.Audio = new FakeOutput { fail = true };
        var s = Source(Clip());
        s.Play();
        s.Play();
        // Two Play calls and a one-shot all want a voice from the failing output, yet only one
        // line may reach the log.
        s.PlayOneShot(Clip("coin"));
        Assert.True(s.isPlaying);
        Assert.Equal(1, log.Count("device lost"));
        host.StepSeconds(0.55f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PlayOnAwake_StartsWhenTheObjectBecomesActive()
    {
        var go = new GameObject("Bgm");
        go.SetActive(false);
        // Source is not used here because it turns playOnAwake off. Adding the component to an
        // inactive object leaves time to set the clip before activation starts it.
        var s = go.AddComponent<AudioSource>();
        s.clip = Clip();
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        go.SetActive(false);
        Assert.False(s.isPlaying);
    }
}
