namespace Hopfall;

/// <summary>Stand-in: one text in both languages.</summary>
[StoredName("LanguageTextBaseInfo")]
public class LanguageTextBaseInfo
{
    public int TextId;
    public string Chinese;
    public string English;
}
