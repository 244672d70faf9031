/*
 * Attaches sound settings to UserInfo objects from outside, as extension properties backed by a
 * side table. The first access, read or write, creates an entry with music and sound on at volume
 * 0.7.
 */
using System.Runtime.CompilerServices;

namespace Hopfall;

/// <summary>Stand-in for the profile's sound settings until the profile carries them.</summary>
public static class UserInfoSoundStub
{
    sealed class Sound
    {
        public bool IsMusic = true, IsSound = true;
        public float MusicVolume = 0.7f, SoundVolume = 0.7f;
    }

    /// <summary>
    /// Keys are compared by reference and held weakly, so settings vanish with their UserInfo and
    /// two equal profiles do not share them.
    /// </summary>
    static readonly ConditionalWeakTable<UserInfo, Sound> sounds = new();

    extension(UserInfo info)
    {
        public bool IsMusic { get => sounds.GetOrCreateValue(info).IsMusic; set => sounds.GetOrCreateValue(info).IsMusic = value; }
        public bool IsSound { get => sounds.GetOrCreateValue(info).IsSound; set => sounds.GetOrCreateValue(info).IsSound = value; }
        public float MusicVolume { get => sounds.GetOrCreateValue(info).MusicVolume; set => sounds.GetOrCreateValue(info).MusicVolume = value; }
        public float SoundVolume { get => sounds.GetOrCreateValue(info).SoundVolume; set => sounds.GetOrCreateValue(info).SoundVolume = value; }
    }
}
