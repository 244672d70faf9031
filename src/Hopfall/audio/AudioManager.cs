using System.Collections;
using System.Globalization;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// Music and sound effects on seven channels of the manager's own object: one looping music
/// channel, five effect channels used in turn, and one channel for the wall-skip loop (the slide
/// along a wall). Clips come from the resources and are kept by path. Lives for the whole run.
/// </summary>
public class AudioManager : SingletonOfMono<AudioManager>
{
    const int EffectChannelCount = 5;
    const int WallSkipStartClip = 2;
    const int WallSkipLoopClip = 1;

    readonly Dictionary<string, AudioClip> m_AudioClip_Dic = new();
    // The two sources are made in Awake, before anything plays.
    AudioSource m_BgAudioSource = null!;
    readonly List<AudioSource> m_EffectAudioSourceList = new();
    readonly Dictionary<(string, int), AudioClip> m_NumberedClips = new();
    AudioSource m_WallSkipSource = null!;
    float m_Bgm_Volume;
    float m_Effect_Volume;
    bool m_IsBgmMute;
    bool m_IsEffectMute;
    int m_CurEffPlayIndex;

    /// <summary>Raised with the type and clip number when the last started effect has played out.</summary>
    public event Action<AudioEffectResType, int>? PlayEffectAudioCpmpleteEvent;

    bool waitingEffect;
    AudioEffectResType waitingType;
    int waitingId;
    float effectDoneAt;
    List<bool>? isPlayList;

    // A second pause before the resume would record the already paused loop as stopped. Any new
    // wall-skip activity ends the held state (a level can end while paused and never resume).
    bool effectPaused;
    // The wall-skip start clip may still run into the loop; a stop or a pause takes that back,
    // otherwise the loop would start on its own after the level ended or while paused.
    bool wallSkipLoopPending;
    bool subscribed;

    static UserInfo UserInfo => UserDataRoot.Instance.GetUserData().GetUserInfo();

    protected override void Awake()
    {
        foreach (var old in gameObject.GetComponents<AudioSource>()) DestroyImmediate(old);

        var user = UserInfo;
        m_Bgm_Volume = user.MusicVolume;
        m_Effect_Volume = user.SoundVolume;
        m_IsBgmMute = !user.IsMusic;
        m_IsEffectMute = !user.IsSound;

        m_BgAudioSource = gameObject.AddComponent<AudioSource>();
        m_BgAudioSource.playOnAwake = true;
        m_BgAudioSource.loop = true;

        m_EffectAudioSourceList.Clear();
        for (var i = 0; i < EffectChannelCount; i++)
        {
            var channel = gameObject.AddComponent<AudioSource>();
            channel.playOnAwake = false;
            channel.loop = false;
            channel.volume = m_Effect_Volume;
            channel.mute = m_IsEffectMute;
            m_EffectAudioSourceList.Add(channel);
        }

        m_WallSkipSource = gameObject.AddComponent<AudioSource>();
        m_WallSkipSource.playOnAwake = false;
        m_WallSkipSource.loop = true;

        m_CurEffPlayIndex = 0;
        ApplyMasterVolume();
        DesktopSettings.Current.Changed += ApplyMasterVolume;
    }

    /// <summary>The desktop's master volume over every channel.</summary>
    static void ApplyMasterVolume() => AudioListener.volume = DesktopSettings.Current.MasterVolume;

    protected override void Start()
    {
        var main = GameMain.Instance;
        if (main == null) return;
        main.PauseGameEvent += EffectPause;
        main.GameOverEvent += StopWallSkipOnGameOver;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        DesktopSettings.Current.Changed -= ApplyMasterVolume;
        if (subscribed && GameMain.HasInstance)
        {
            var main = GameMain.Instance;
            main.PauseGameEvent -= EffectPause;
            main.GameOverEvent -= StopWallSkipOnGameOver;
        }
        subscribed = false;
        m_AudioClip_Dic.Clear();
        m_NumberedClips.Clear();
        foreach (var channel in m_EffectAudioSourceList)
            if (channel.IsAlive()) Destroy(channel);
        m_EffectAudioSourceList.Clear();
    }

    void StopWallSkipOnGameOver(bool win) => StopWallSkipEffect();

    /// <summary>The clip "<paramref name="filePath"/>/<paramref name="fileName"/>", or none (logged by the loader).</summary>
    public AudioClip? GetAudioClip(string filePath, string fileName)
    {
        var key = filePath + "/" + fileName;
        if (m_AudioClip_Dic.TryGetValue(key, out var cached)) return cached;
        var clip = ResManager.Instance.Load<AudioClip>(filePath, fileName, true);
        if (clip != null) m_AudioClip_Dic[key] = clip;
        return clip;
    }

    public AudioClip? GetAudioClip(string filePath, int fileName)
    {
        // By folder and number, so a sound played again spells no path out.
        if (m_NumberedClips.TryGetValue((filePath, fileName), out var cached)) return cached;
        var clip = GetAudioClip(filePath, fileName.ToString(CultureInfo.InvariantCulture));
        if (clip != null) m_NumberedClips[(filePath, fileName)] = clip;
        return clip;
    }

    /// <summary>Starts one of the three tracks at random; <paramref name="resId"/> is not used.</summary>
    public void PlayBGMAudio(AudioBgmResType audioResType, int resId)
    {
        // Not the play random: drawing a track must not change the draws of an attempt.
        var n = Random.Shared.Next(1, 4);
        var clip = GetAudioClip(AudioPath.GetResPath(audioResType), n);
        if (clip == null || !m_BgAudioSource.IsAlive()) return;
        m_BgAudioSource.clip = clip;
        m_BgAudioSource.Play();
        m_BgAudioSource.loop = true;
        m_BgAudioSource.volume = m_Bgm_Volume;
        m_BgAudioSource.mute = m_IsBgmMute;
    }

    /// <summary>Plays effect clip number <paramref name="resId"/> of the type once; any effect ends the wall-skip loop.</summary>
    public void PlayEffectAudio(AudioEffectResType audioResType, int resId)
    {
        var clip = GetAudioClip(AudioPath.GetResPath(audioResType), resId);
        if (clip == null || m_EffectAudioSourceList.Count == 0) return;

        if (m_WallSkipSource.IsAlive()) m_WallSkipSource.Stop();
        effectPaused = false;
        var channel = m_EffectAudioSourceList[m_CurEffPlayIndex];
        if (channel.IsAlive())
        {
            channel.clip = clip;
            channel.Play();
        }

        // The last started effect's wait replaces any earlier one.
        wallSkipLoopPending = audioResType == AudioEffectResType.WallSkip && resId == WallSkipStartClip;
        waitingEffect = true;
        waitingType = audioResType;
        waitingId = resId;
        effectDoneAt = Time.unscaledTime + clip.length;

        m_CurEffPlayIndex = (m_CurEffPlayIndex + 1) % EffectChannelCount;
    }

    // The wait for the last started effect runs here rather than in a routine of its own, so that a
    // jump's sound makes no garbage. It keeps real time, as the channels do, so "played out" means
    // what the channel did.
    protected override void Update()
    {
        if (!waitingEffect || Time.unscaledTime < effectDoneAt) return;
        waitingEffect = false;
        WaitEffectComplete(waitingType, waitingId);
    }

    void WaitEffectComplete(AudioEffectResType audioResType, int resId)
    {
        PlayEffectAudioCpmpleteEvent?.Invoke(audioResType, resId);
        if (audioResType == AudioEffectResType.WallSkip && resId == WallSkipStartClip && wallSkipLoopPending)
        {
            wallSkipLoopPending = false;
            PlayWallSkipLoop();
        }
    }

    /// <summary>Starts the slide-along-the-wall loop.</summary>
    public void PlayWallSkipLoop()
    {
        var clip = GetAudioClip(AudioPath.GetResPath(AudioEffectResType.WallSkip), WallSkipLoopClip);
        if (clip == null || !m_WallSkipSource.IsAlive()) return;
        effectPaused = false;
        m_WallSkipSource.clip = clip;
        m_WallSkipSource.Play();
        m_WallSkipSource.loop = true;
        m_WallSkipSource.volume = m_Effect_Volume;
        m_WallSkipSource.mute = m_IsEffectMute;
    }

    /// <summary>Stops the wall-skip start clip wherever it plays, and the loop.</summary>
    public void StopWallSkipEffect()
    {
        wallSkipLoopPending = false;
        effectPaused = false;
        var start = CachedWallSkipStartClip();
        if (start != null)
            foreach (var channel in m_EffectAudioSourceList)
                if (channel.IsAlive() && channel.isPlaying && ReferenceEquals(channel.clip, start)) channel.Stop();
        if (m_WallSkipSource.IsAlive()) m_WallSkipSource.Stop();
    }

    /// <summary>
    /// Pauses (true) or resumes (false) the wall-skip sounds. On resume the loop starts again from
    /// its beginning, also in place of an interrupted start clip.
    /// </summary>
    public void EffectPause(bool value)
    {
        if (!m_WallSkipSource.IsAlive()) return;
        if (value)
        {
            if (effectPaused) return;
            effectPaused = true;
            wallSkipLoopPending = false;
            isPlayList = new List<bool> { m_WallSkipSource.isPlaying };
            m_WallSkipSource.Pause();
            var start = CachedWallSkipStartClip();
            if (start == null) return;
            foreach (var channel in m_EffectAudioSourceList)
            {
                if (!channel.IsAlive() || !channel.isPlaying || !ReferenceEquals(channel.clip, start)) continue;
                isPlayList.Add(true);
                channel.Pause();
            }
            return;
        }

        effectPaused = false;
        if (isPlayList == null) return;
        for (var i = 0; i < isPlayList.Count && i < 2; i++)
        {
            if (i == 0)
            {
                if (isPlayList[0]) m_WallSkipSource.Play();
                else m_WallSkipSource.Stop();
            }
            else if (isPlayList[1])
            {
                // The interrupted start clip is not picked up again: the loop takes its place.
                PlayWallSkipLoop();
            }
        }
    }

    /// <summary>Stores the music mute and applies it to the music channel.</summary>
    public void SetBgmMute(bool isBgmMute)
    {
        m_IsBgmMute = isBgmMute;
        if (m_BgAudioSource.IsAlive()) m_BgAudioSource.mute = isBgmMute;
    }

    /// <summary>Stores the effect mute and applies it to the five effect channels and the loop channel.</summary>
    public void SetEffectMute(bool isEffectMute)
    {
        m_IsEffectMute = isEffectMute;
        foreach (var channel in m_EffectAudioSourceList)
            if (channel.IsAlive()) channel.mute = isEffectMute;
        if (m_WallSkipSource.IsAlive()) m_WallSkipSource.mute = isEffectMute;
    }

    // Only a clip that was loaded can be playing; looking it up must not log a missing file.
    AudioClip? CachedWallSkipStartClip()
    {
        return m_NumberedClips.TryGetValue((AudioPath.GetResPath(AudioEffectResType.WallSkip), WallSkipStartClip), out var clip) ? clip : null;
    }
}
