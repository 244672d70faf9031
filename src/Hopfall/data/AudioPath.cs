namespace Hopfall;

/// <summary>The folder that holds the numbered clips of each music and effect type.</summary>
public static class AudioPath
{
    static readonly string[] effectFolders =
    {
        "Audio/Effect/CommonUIButton",
        "Audio/Effect/PlayerJump",
        "Audio/Effect/WallSkip",
        "Audio/Effect/GetCoin",
        "Audio/Effect/GetStar",
        "Audio/Effect/FallDown",
        "Audio/Effect/TargetComplete",
    };

    /// <summary>"Audio/BGM" for <see cref="AudioBgmResType.BGM"/>; empty for anything else.</summary>
    public static string GetResPath(AudioBgmResType type) => type == AudioBgmResType.BGM ? ResPath.Audio_BGM : "";

    /// <summary>The effect's folder; empty for a value we have no clips for.</summary>
    public static string GetResPath(AudioEffectResType type)
    {
        int i = (int)type;
        return i >= 0 && i < effectFolders.Length ? effectFolders[i] : "";
    }
}
