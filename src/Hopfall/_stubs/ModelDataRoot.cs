namespace Hopfall;

/// <summary>Stand-in: the config tables.</summary>
public class ModelDataRoot : Singleton<ModelDataRoot>
{
    LanguageTextData languageTextData;

    public LanguageTextData GetLanguageTextData() => languageTextData ??= new LanguageTextData();
}
