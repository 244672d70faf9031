namespace Hopfall.Tests.Lang;

/// <summary>Writes a small text table where the game looks first (the persistent copy), for one test run.</summary>
public static class LanguageTable
{
    public static readonly (int id, string chinese, string english)[] Texts =
    {
        (1, "第{0}关", "Level {0}"),
        (98, "天", "d"),
        (99, "小时", "h"),
        (100, "分", "m"),
        (101, "秒", "s"),
        (114, "金币不足", "Not enough gold"),
    };

    public static void Write()
    {
        var list = Texts.Select(t => new LanguageTextBaseInfo { TextId = t.id, Chinese = t.chinese, English = t.english }).ToList();
        Assert.True(NormalSerializaed.Save(list, DataPath.GetDataPath(DataPath.LanguageTextData, true), "LanguageTextInfo"));
    }
}
