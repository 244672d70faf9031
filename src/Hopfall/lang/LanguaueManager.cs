using System.Globalization;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The current language (platform codes: 10 English, 40 simplified Chinese), text lookup by id,
/// and the notification that lets shown views set their texts again after a switch.
/// </summary>
public class LanguaueManager : SingletonOfMono<LanguaueManager>
{
    public const int English = 10;
    public const int Chinese = 40;

    int languageType = English;

    /// <summary>Raised after the language changed.</summary>
    public event Action? LanguageEvent;

    public int LanguageType => languageType;

    /// <summary>The language a new profile starts in: Chinese on a Chinese desktop, English on any other.</summary>
    public static int SystemDefault()
    {
        return Application.systemUICulture.TwoLetterISOLanguageName == "zh" ? Chinese : English;
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        // Views made in the same frame as this manager already ask for texts; give them the saved language.
        ReadSavedLanguage();
    }

    protected override void Start() => ReadSavedLanguage();

    void ReadSavedLanguage()
    {
        try
        {
            var info = UserDataRoot.Instance.GetUserData().GetUserInfo();
            if (info != null) languageType = info.SystemLanguage;
        }
        catch (Exception e)
        {
            Debug.LogError(e);
        }
    }

    /// <summary>A text by an id stored as text (data records); the id itself when it is not a number or has no text.</summary>
    public string GetTextInfo(string textId)
    {
        if (!int.TryParse(textId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            Debug.LogError("无法格式化语言版本文本信息id" + textId);
            return textId;
        }
        var text = Lookup(id);
        if (!string.IsNullOrEmpty(text)) return text;
        Debug.LogError("空语言版本文本信息id->" + textId);
        return textId;
    }

    /// <summary>A text by id; the id's digits when the table has no text for it.</summary>
    public string GetTextInfo(int textId)
    {
        var text = Lookup(textId);
        if (!string.IsNullOrEmpty(text)) return text;
        Debug.LogError("空语言版本文本信息id->" + textId);
        return textId.ToString(CultureInfo.InvariantCulture);
    }

    string? Lookup(int id)
    {
        try { return ModelDataRoot.Instance.GetLanguageTextData().GetLanguageTextInfo(id, languageType); }
        catch (Exception e)
        {
            Debug.LogError(e);
            return null;
        }
    }

    /// <summary>Switches the language, keeps it in the profile for the next run and tells the views.</summary>
    public void ChangeLanguage(int systemLanguage)
    {
        languageType = systemLanguage;
        try
        {
            var info = UserDataRoot.Instance.GetUserData().GetUserInfo();
            if (info != null) info.SystemLanguage = systemLanguage;
        }
        catch (Exception e)
        {
            Debug.LogError(e);
        }
        var handlers = LanguageEvent;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            // One failing view must not keep the others on the old language.
            try { h(); }
            catch (Exception e) { Debug.LogError(e); }
        }
    }
}
