/*
 * Looks up texts by id and language in a table that is loaded on the first miss. An id still
 * missing after loading, or a language other than 10 (English) or 40 (Chinese), gives null.
 */
namespace Hopfall;

/// <summary>Stand-in: the text table, one language at a time.</summary>
public class LanguageTextData
{
    readonly Dictionary<int, LanguageTextBaseInfo> languageTextInfoDic = new();
    int languageType = 10;

    public string GetLanguageTextInfo(int textId, int languageType)
    {
        if (languageType != this.languageType)
        {
            languageTextInfoDic.Clear();
            this.languageType = languageType;
        }
        if (!languageTextInfoDic.TryGetValue(textId, out var info))
        {
            ReadLanguageTextInfo();
            // Misses are not remembered, so each request for an unknown id loads the table again.
            if (!languageTextInfoDic.TryGetValue(textId, out info)) return null;
        }
        return languageType switch { 10 => info.English, 40 => info.Chinese, _ => null };
    }

    public void ReadLanguageTextInfo()
    {
        // The second location is tried only when the first yields null.
        var list = NormalSerializaed.Load<List<LanguageTextBaseInfo>>(DataPath.GetDataPath(DataPath.LanguageTextData, true), "LanguageTextInfo", false)
                   ?? NormalSerializaed.Load<List<LanguageTextBaseInfo>>(DataPath.LanguageTextData, "LanguageTextInfo", true);
        if (list == null) return;
        foreach (var e in list) languageTextInfoDic[e.TextId] = e;
    }
}
