namespace Hopfall;

/// <summary>The texts, by id, for one language at a time.</summary>
public class LanguageTextData
{
    /// <summary>Platform language codes we have texts for.</summary>
    public const int English = 10;
    public const int ChineseSimplified = 40;

    internal readonly Dictionary<int, LanguageTextBaseInfo> languageTextInfoDic = new();
    internal int languageType = English;

    /// <summary>The text in the given language, or none for an unknown id or an unsupported language.</summary>
    public string? GetLanguageTextInfo(int textId, int languageType)
    {
        if (languageType != this.languageType)
        {
            languageTextInfoDic.Clear();
            this.languageType = languageType;
        }
        if (!languageTextInfoDic.TryGetValue(textId, out var info))
        {
            ReadLanguageTextInfo();
            if (!languageTextInfoDic.TryGetValue(textId, out info)) return null;
        }
        return languageType switch
        {
            English => info.English,
            ChineseSimplified => info.Chinese,
            _ => null,
        };
    }

    public void ReadLanguageTextInfo()
    {
        var list = ConfigTable.Load<List<LanguageTextBaseInfo>>(DataPath.LanguageTextData, "LanguageTextInfo");
        if (list == null) return;
        foreach (var entry in list)
            if (entry != null) languageTextInfoDic[entry.TextId] = entry;
    }
}
