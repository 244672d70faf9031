namespace Hopfall;

/// <summary>One text in both languages. Field order is the stored order.</summary>
[StoredName("LanguageTextBaseInfo")]
public class LanguageTextBaseInfo
{
    public int TextId;
    public string Chinese = null!;
    public string English = null!;
}
