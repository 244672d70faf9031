/*
 * Shares values by key across the game, in memory only, so nothing outlasts the process.
 */
namespace Hopfall;

/// <summary>Stand-in: the in-memory parameter board.</summary>
public static class PlayerprefsMg
{
    static readonly Dictionary<string, object> m_Playerprefs_Dic = new();

    /// <summary>
    /// Runs once, before first use, and ties clearing to the common singleton reset.
    /// </summary>
    static PlayerprefsMg() => Singletons.Reset += () => m_Playerprefs_Dic.Clear();

    public static void Set(string strKey, object objValue) => m_Playerprefs_Dic[strKey] = objValue;

    public static object Get(string strKey, object defaultValue) =>
        m_Playerprefs_Dic.TryGetValue(strKey, out var value) ? value : null;
}
