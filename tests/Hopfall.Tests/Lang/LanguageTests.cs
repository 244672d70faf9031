/*
 * Checks how the language manager looks up text, switches language and tells its subscribers. Each
 * test opens its own world and, where texts are needed, writes the small table before first
 * touching the manager, so that look-ups find known rows. Failed look-ups are judged by both the
 * returned text and the world's log, since the caller gets the id back instead of an exception.
 */
using Hopfall.Engine;

namespace Hopfall.Tests.Lang;

public class LanguageTests
{
    [Theory]
    [InlineData(LanguaueManager.Chinese, "金币不足")]
    [InlineData(LanguaueManager.English, "Not enough gold")]
    public void KnownId_GivesTheColumnOfTheLanguage(int language, string expected)
    {
        using var w = new GameWorld();
        LanguageTable.Write();
        var lang = LanguaueManager.Instance;
        lang.ChangeLanguage(language);
        Assert.Equal(expected, lang.GetTextInfo(114));
        // The string overload must parse the id and reach the same row as the integer one.
        Assert.Equal(expected, lang.GetTextInfo("114"));
    }

    [Fact]
    public void StartsInTheSavedLanguage_FromTheFirstLookUp()
    {
        using var w = new GameWorld();
        LanguageTable.Write();
        // The profile is set before the manager is first touched, because its first look-up must
        // already use this language.
        UserDataRoot.Instance.GetUserData().GetUserInfo().SystemLanguage = LanguaueManager.English;
        // Asked in the same frame the manager is made, before it has started.
        Assert.Equal("Not enough gold", LanguaueManager.Instance.GetTextInfo(114));
        w.Step();
        Assert.Equal(LanguaueManager.English, LanguaueManager.Instance.LanguageType);
    }

    [Theory]
    [InlineData(LanguaueManager.Chinese)]
    [InlineData(LanguaueManager.English)]
    [InlineData(20)]
    public void UnknownIntegerId_LogsAndShowsTheId(int language)
    {
        using var w = new GameWorld();
        LanguageTable.Write();
        var lang = LanguaueManager.Instance;
        lang.ChangeLanguage(language);
        Assert.Equal("999", lang.GetTextInfo(999));
        Assert.Contains("[ERROR] 空语言版本文本信息id->999", w.LogText);
        // Language 20 has no column in the table, so even id 114, which has a row, falls back to
        // its own number.
        if (language == 20) Assert.Equal("114", lang.GetTextInfo(114));
    }

    [Theory]
    [InlineData("abc", "[ERROR] 无法格式化语言版本文本信息idabc")]
    [InlineData("999", "[ERROR] 空语言版本文本信息id->999")]
    public void TextIds_ThatFindNothing_LogAndShowThemselves(string id, string logged)
    {
        using var w = new GameWorld();
        LanguageTable.Write();
        // Text that is not a number and a number without a row fail at different steps, hence the
        // two log messages, yet both return the id unchanged.
        Assert.Equal(id, LanguaueManager.Instance.GetTextInfo(id));
        Assert.Contains(logged, w.LogText);
    }

    [Fact]
    public void ChangeLanguage_NotifiesSubscribers_AndKeepsTheChoiceInTheProfile()
    {
        using var w = new GameWorld();
        LanguageTable.Write();
        var lang = LanguaueManager.Instance;
        w.Step();
        Assert.Equal(LanguaueManager.Chinese, lang.LanguageType);
        var seen = new List<string>();
        // The handler looks up a text while the event is running, so the new language must be in
        // force before subscribers are called.
        void OnChange() => seen.Add(lang.GetTextInfo(114));
        // The throwing subscriber is added first, so OnChange is reached only if one failing
        // handler does not stop the rest.
        lang.LanguageEvent += () => throw new InvalidOperationException("a broken view");
        lang.LanguageEvent += OnChange;

        lang.ChangeLanguage(LanguaueManager.English);
        Assert.Equal(new[] { "Not enough gold" }, seen);
        Assert.Equal(LanguaueManager.English, UserDataRoot.Instance.GetUserData().GetUserInfo().SystemLanguage);

        lang.LanguageEvent -= OnChange;
        lang.ChangeLanguage(LanguaueManager.Chinese);
        // Still one entry: the change back to Chinese came after OnChange was removed.
        Assert.Single(seen);
    }

    [Fact]
    public void Manager_OutlivesSceneChanges()
    {
        using var w = new GameWorld();
        w.Engine.Scenes.Register("Next", _ => { });
        var lang = LanguaueManager.Instance;
        w.Engine.Scenes.LoadScene("Next");
        w.Step(2);
        Assert.True(lang.IsAlive());
        Assert.Same(lang, LanguaueManager.Instance);
    }
}
