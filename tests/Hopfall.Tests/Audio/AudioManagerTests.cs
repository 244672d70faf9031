/*
 * Drives a real AudioManager on a manually stepped clock and checks what its channels do. Boot
 * adds the manager to the test's world, records its completion events in a shared list and steps
 * one frame so that it listens to the session. The tests then play sounds or raise pause and
 * game-over on GameMain, step the world, and read the AudioSources through Channels(). Timings
 * follow from the fixture clips, where 1000 samples last one second.
 */
using Hopfall.Engine;

namespace Hopfall.Tests.Audio;

/// <summary>
/// xUnit makes a new instance for each test case, so the world, the clip folder and the completion
/// list start fresh every time.
/// </summary>
public sealed class AudioManagerTests : IDisposable
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// Clip 2 in this folder is the start sound (0.3 s) and clip 1 the loop it runs into (0.5 s).
    /// </summary>
    const string WallSkip = "Audio/Effect/WallSkip";
    readonly ClipFolder clips = new();
    readonly IDisposable root;
    readonly GameWorld world;
    readonly List<(AudioEffectResType, int)> completed = new();

    /// <summary>
    /// The world comes first because the resource folder is a setting of its engine; Use then
    /// points that engine at the fixture clips.
    /// </summary>
    public AudioManagerTests()
    {
        world = new GameWorld(Frame);
        root = clips.Use();
    }

    /// <summary>
    /// The folder is deleted last, once the world is gone and the resource root no longer points at
    /// it.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        root.Dispose();
        clips.Dispose();
    }

    static UserInfo User => UserDataRoot.Instance.GetUserData().GetUserInfo();

    /// <summary>
    /// A test that wants other profile settings must write them before calling this, since the
    /// manager starts in here.
    /// </summary>
    AudioManager Boot()
    {
        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        audio.PlayEffectAudioCpmpleteEvent += (type, id) => completed.Add((type, id));
        world.Step(); // starts: hooks onto the session
        return audio;
    }

    /// <summary>
    /// Gives the number of frames stepped: 0 if a completion is already recorded, 600 (ten seconds)
    /// if none comes. Running out of frames does not fail by itself, so callers check the list
    /// afterwards.
    /// </summary>
    int StepUntilCompleted()
    {
        var frames = 0;
        while (completed.Count == 0 && frames < 600) { world.Step(); frames++; }
        return frames;
    }

    [Fact]
    public void Effect_PlaysOnce_AndCompletesWhenPlayedOut()
    {
        var audio = Boot();
        var channel = audio.Channels().Effects[0];
        audio.PlayEffectAudio(AudioEffectResType.GetStar, 1);
        Assert.True(channel.isPlaying);
        Assert.False(channel.loop);
        Assert.Same(audio.GetAudioClip("Audio/Effect/GetStar", "1"), channel.clip);

        var frames = StepUntilCompleted();
        Assert.Equal(new[] { (AudioEffectResType.GetStar, 1) }, completed);
        // GetStar has 250 samples, so 0.25 s or 15 frames; up to two more frames are allowed for
        // the manager to notice the end.
        Assert.InRange(frames * Frame, 0.25f, 0.25f + 2 * Frame);
        world.Step();
        Assert.False(channel.isPlaying);
        // A further second shows that the completion is raised once and not again on later frames.
        world.StepSeconds(1);
        Assert.Single(completed);
    }

    [Fact]
    public void Effects_PlayedAgainAndAgain_TheLastOneStillCompletes()
    {
        var audio = Boot();
        // Warm up: the clips load and every channel plays once.
        for (var i = 0; i < 6; i++) audio.PlayEffectAudio(AudioEffectResType.GetStar, 1);
        audio.PlayEffectAudio(AudioEffectResType.PlayerJump, 1);
        audio.StopWallSkipEffect();

        for (var i = 0; i < 200; i++)
        {
            // The last index, 199, is odd, so the last effect is PlayerJump. No frame passes
            // inside the loop, and the single completion expected below means each new effect
            // replaces the one being waited for.
            audio.PlayEffectAudio(i % 2 == 0 ? AudioEffectResType.GetStar : AudioEffectResType.PlayerJump, 1);
            // Stopping the wall skip must leave the completion of another kind of effect pending.
            audio.StopWallSkipEffect();
        }
        StepUntilCompleted();
        Assert.Equal(new[] { (AudioEffectResType.PlayerJump, 1) }, completed);
    }

    [Fact]
    public void SixEffects_UseTheFiveChannelsInTurn()
    {
        var audio = Boot();
        var effects = audio.Channels().Effects;
        var played = new (AudioEffectResType type, int id, string path)[]
        {
            (AudioEffectResType.CommonUIButton, 1, "Audio/Effect/CommonUIButton"),
            (AudioEffectResType.PlayerJump, 1, "Audio/Effect/PlayerJump"),
            (AudioEffectResType.PlayerJump, 2, "Audio/Effect/PlayerJump"),
            (AudioEffectResType.GetStar, 1, "Audio/Effect/GetStar"),
            (AudioEffectResType.FallDown, 1, "Audio/Effect/FallDown"),
            (AudioEffectResType.WallSkip, 2, WallSkip),
        };
        foreach (var p in played) audio.PlayEffectAudio(p.type, p.id);

        // Indexes into played, listed by channel: the sixth effect (index 5) wraps round to
        // channel 0 and replaces the first, while channels 1 to 4 keep theirs.
        var expected = new[] { 5, 1, 2, 3, 4 }.Select(i => audio.GetAudioClip(played[i].path, played[i].id)).ToArray();
        Assert.Equal(expected, effects.Select(e => e.clip));
        Assert.All(effects, e => Assert.True(e.isPlaying));
    }

    public static TheoryData<string> Interruptions => new() { "none", "jump", "stop" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void WallSkipStart_RunsIntoTheLoop_UnlessInterrupted(string interruption)
    {
        var audio = Boot();
        var ch = audio.Channels();
        audio.PlayEffectAudio(AudioEffectResType.WallSkip, 2);
        // 0.1 s into a start clip of 0.3 s, so the interruption lands while it is still sounding.
        world.StepSeconds(0.1f);
        if (interruption == "jump") audio.PlayEffectAudio(AudioEffectResType.PlayerJump, 1);
        if (interruption == "stop")
        {
            audio.StopWallSkipEffect();
            Assert.False(ch.Effects[0].isPlaying);
        }

        world.StepSeconds(2f); // four lengths of the loop clip
        if (interruption == "none")
        {
            Assert.True(ch.Loop.isPlaying);
            Assert.True(ch.Loop.loop);
            Assert.Same(audio.GetAudioClip(WallSkip, 1), ch.Loop.clip);
            // Just the start clip reports completion; the loop that follows raises none.
            Assert.Equal(new[] { (AudioEffectResType.WallSkip, 2) }, completed);
        }
        else Assert.False(ch.Loop.isPlaying);
        // The jump takes over the pending completion, so the cut-off start clip is never reported.
        if (interruption == "jump") Assert.Equal(new[] { (AudioEffectResType.PlayerJump, 1) }, completed);
    }

    [Fact]
    public void AnyEffect_EndsTheLoop()
    {
        var audio = Boot();
        audio.PlayWallSkipLoop();
        Assert.True(audio.Channels().Loop.isPlaying);
        audio.PlayEffectAudio(AudioEffectResType.CommonUIButton, 1);
        Assert.False(audio.Channels().Loop.isPlaying);
    }

    [Fact]
    public void Music_LoopsOneOfTheThreeTracks()
    {
        var audio = Boot();
        var music = audio.Channels().Music;
        audio.PlayBGMAudio(AudioBgmResType.BGM, 1);
        // The track played may be any of the three, so the test accepts each of them instead of
        // expecting number 1.
        var tracks = Enumerable.Range(1, 3).Select(n => audio.GetAudioClip("Audio/BGM", n)).ToArray();
        Assert.Contains(music.clip, tracks);
        Assert.True(music.loop);
        Assert.Equal(User.MusicVolume, music.volume);
        world.StepSeconds(1.3f); // beyond three lengths
        Assert.True(music.isPlaying);
    }

    // What plays when the game pauses, how often the pause is raised, and whether the loop plays after the resume.
    [Theory]
    [InlineData("loop", 1, true)]
    [InlineData("loop", 2, true)]   // a second pause must not forget the loop
    [InlineData("start", 1, true)]  // the interrupted start clip gives way to the loop
    [InlineData("quiet", 1, false)]
    public void GamePause_HoldsTheWallSkipSounds_AndResumeStartsTheLoopAfresh(string playing, int pauses, bool loopAfter)
    {
        var audio = Boot();
        var ch = audio.Channels();
        var main = GameMain.Instance;
        if (playing == "loop") audio.PlayWallSkipLoop();
        if (playing == "start") audio.PlayEffectAudio(AudioEffectResType.WallSkip, 2);
        // Leaves the start clip, 0.3 s long, with 0.1 s to go when the pause comes.
        world.StepSeconds(0.2f);

        for (var i = 0; i < pauses; i++) main.PauseGame(true);
        world.StepSeconds(1f); // the start clip's length passes while paused
        Assert.False(ch.Loop.isPlaying);
        Assert.DoesNotContain(ch.Effects, e => e.isPlaying);

        main.PauseGame(false);
        // No step lies between the resume and this check: the loop has to start within the
        // PauseGame call itself.
        Assert.Equal(loopAfter, ch.Loop.isPlaying);
        // Position 0 tells a fresh start from a loop that carries on where the pause caught it.
        if (loopAfter) Assert.Equal(0f, ch.Loop.time);
        Assert.DoesNotContain(ch.Effects, e => e.isPlaying);
    }

    [Fact]
    public void APauseLeftByTheLevelEnding_DoesNotSwallowTheNextPause()
    {
        var audio = Boot();
        var main = GameMain.Instance;
        audio.PlayWallSkipLoop();
        main.PauseGame(true);
        audio.StopWallSkipEffect(); // the pause view's home button ends the level, no resume follows
        audio.PlayWallSkipLoop();   // next level
        // The game is still marked as paused here, as nothing resumed it, yet this second pause
        // has to reach the manager and silence the new loop.
        main.PauseGame(true);
        Assert.False(audio.Channels().Loop.isPlaying);
    }

    [Fact]
    public void Resume_WithoutAPause_ChangesNothing()
    {
        var audio = Boot();
        var loop = audio.Channels().Loop;
        audio.PlayWallSkipLoop();
        world.StepSeconds(0.2f);
        var time = loop.time;
        GameMain.Instance.PauseGame(false);
        Assert.True(loop.isPlaying);
        // Time has not advanced since the reading, so an equal position proves the loop was not
        // restarted; a restart would put it back to 0.
        Assert.Equal(time, loop.time);
    }

    // A loss stops the start clip at once; a win stops the loop it ran into when the pay-out comes.
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 3f)]
    public void GameOver_StopsTheWallSkipSounds(bool win, float secondsAfter)
    {
        var audio = Boot();
        var ch = audio.Channels();
        var start = audio.GetAudioClip(WallSkip, 2);
        audio.PlayEffectAudio(AudioEffectResType.WallSkip, 2);
        GameMain.Instance.GameOver(win);
        world.StepSeconds(secondsAfter);
        Assert.False(ch.Loop.isPlaying);
        // Compared by clip, so other effects sounding on these channels after the game is over do
        // not count.
        Assert.DoesNotContain(ch.Effects, e => e.isPlaying && ReferenceEquals(e.clip, start));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void ProfileSettings_ApplyFromTheFirstSound(bool isMusic, bool isSound)
    {
        // Set before Boot, so that the manager finds them at its start. The two volumes differ,
        // and the four on/off pairs include the mixed ones, so music and sound settings swapped by
        // mistake would show.
        User.IsMusic = isMusic;
        User.IsSound = isSound;
        User.MusicVolume = 0.4f;
        User.SoundVolume = 0.2f;
        var audio = Boot();
        var ch = audio.Channels();
        audio.PlayBGMAudio(AudioBgmResType.BGM, 1);
        audio.PlayEffectAudio(AudioEffectResType.GetStar, 1);
        audio.PlayWallSkipLoop();

        // Mute is the opposite of the profile's flag: IsMusic false must give mute true.
        Assert.Equal((!isMusic, 0.4f), (ch.Music.mute, ch.Music.volume));
        Assert.All(ch.Effects.Append(ch.Loop), c => Assert.Equal((!isSound, 0.2f), (c.mute, c.volume)));
    }

    [Fact]
    public void Mutes_ReachOnlyTheirOwnChannels()
    {
        var audio = Boot();
        var ch = audio.Channels();
        audio.PlayBGMAudio(AudioBgmResType.BGM, 1);
        audio.PlayWallSkipLoop();

        audio.SetEffectMute(true);
        // The wall-skip loop has its own channel but belongs to the effects for muting.
        Assert.All(ch.Effects.Append(ch.Loop), c => Assert.True(c.mute));
        Assert.False(ch.Music.mute);

        audio.SetEffectMute(false);
        audio.SetBgmMute(true);
        Assert.True(ch.Music.mute);
        Assert.All(ch.Effects.Append(ch.Loop), c => Assert.False(c.mute));
        // Kept for the next track and loop.
        audio.PlayBGMAudio(AudioBgmResType.BGM, 1);
        Assert.True(ch.Music.mute);
    }

    [Fact]
    public void MissingClip_IsLoggedPerTry_AndPlaysNothing()
    {
        var audio = Boot();
        var ch = audio.Channels();
        audio.PlayWallSkipLoop();

        audio.PlayEffectAudio(AudioEffectResType.GetCoin, 1);
        Assert.True(ch.Loop.isPlaying); // a missing clip does nothing at all
        Assert.DoesNotContain(ch.Effects, e => e.isPlaying);
        // Must match the logged text letter for letter, spelling and double space included.
        var error = "[ERROR] <Resource> loadResource Fiald. ResPath=Audio/Effect/GetCoin  ResName=1";
        Assert.Single(world.LogText.Split('\n'), l => l.Contains(error));

        audio.PlayEffectAudio(AudioEffectResType.GetCoin, 1);
        // The log accumulates, so two lines in total means the second try was reported again and
        // not silently skipped.
        Assert.Equal(2, world.LogText.Split('\n').Count(l => l.Contains(error)));
        audio.PlayEffectAudio(AudioEffectResType.GetStar, 1);
        Assert.True(ch.Effects[0].isPlaying); // the missing ones took no channel

        // All three go, because the track is picked among them and any one left could still play.
        foreach (var n in new[] { "1", "2", "3" }) clips.Delete("Audio/BGM/" + n);
        audio.PlayBGMAudio(AudioBgmResType.BGM, 1);
        Assert.False(ch.Music.isPlaying);
        Assert.Contains("ResPath=Audio/BGM", world.LogText);
    }

    [Fact]
    public void Clips_AreLoadedOncePerPath()
    {
        var audio = Boot();
        var first = audio.GetAudioClip(WallSkip, 2);
        // With the file gone and unused assets unloaded, the same clip can come only from what was
        // kept in memory. Asking with "2" after 2 also shows that both forms of the name lead to
        // one clip.
        clips.Delete(WallSkip + "/2");
        Resources.UnloadUnusedAssets();
        Assert.NotNull(first);
        Assert.Same(first, audio.GetAudioClip(WallSkip, "2"));
    }

    [Fact]
    public void Destroyed_DropsItsEffectChannels_AndNoLongerHearsTheSession()
    {
        var audio = Boot();
        var go = audio.gameObject;
        EngineObject.Destroy(audio);
        // The channel count is read after a frame has passed, which lets the destruction take
        // effect: seven channels less the five for effects leave two.
        world.Step();
        Assert.Equal(2, go.GetComponents<AudioSource>().Length); // music and loop stay with the object
        var before = world.LogText;
        GameMain.Instance.PauseGame(true);
        GameMain.Instance.PauseGame(false);
        // An unchanged log is the sign that pause and resume no longer set off anything in the
        // destroyed manager.
        Assert.Equal(before, world.LogText);
    }
}
