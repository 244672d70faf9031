using Hopfall.Engine;
using System.Reflection;

namespace Hopfall;

/// <summary>
/// The in-memory board of named parameters one screen leaves for the next. Only the keys of
/// <see cref="PlayerprefsStr"/> are accepted. Nothing here is persisted.
/// </summary>
public static class PlayerprefsMg
{
    // The board of one run.
    static readonly EngineLocal<Dictionary<string, object?>> values = new(() => new());
    static readonly EngineLocal<List<string>> keys = new(() => new());
    static Dictionary<string, object?> m_Playerprefs_Dic => values.Value;
    static List<string> m_PlayerprefsKey_List => keys.Value;

    /// <summary>Fills the allowed keys from the constants of <see cref="PlayerprefsStr"/>.</summary>
    public static void GetAllKey()
    {
        foreach (var field in typeof(PlayerprefsStr).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (field.IsLiteral && field.GetRawConstantValue() is string key) m_PlayerprefsKey_List.Add(key);
    }

    /// <summary>Adds or replaces the value of an allowed key; an unknown key is logged and ignored.</summary>
    public static void Set(string strKey, object? objValue)
    {
        if (!IsKnown(strKey)) return;
        m_Playerprefs_Dic[strKey] = objValue;
    }

    /// <summary>The value under an allowed key, or none when it was never set or the key is unknown.</summary>
    public static object? Get(string strKey, object? defaultValue)
    {
        if (!IsKnown(strKey)) return null;
        return m_Playerprefs_Dic.TryGetValue(strKey, out var value) ? value : null;
    }

    /// <summary>The value as a <typeparamref name="T"/>; none when missing or of another type (logged).</summary>
    public static T? Get<T>(string strKey, object? defaultValue)
    {
        var value = Get(strKey, null);
        if (value == null) return default;
        if (value is T t) return t;
        Debug.LogErrorFormat("PlayerprefsMg Key值为{0} 对应类型为{1} 但是获取类型为{2}", strKey, value.GetType().Name, typeof(T).Name);
        try { _ = (T)value; }
        catch (Exception e) { Debug.LogError(e.Message); }
        return default;
    }

    static bool IsKnown(string strKey)
    {
        if (m_PlayerprefsKey_List.Count == 0) GetAllKey();
        if (strKey != null && m_PlayerprefsKey_List.Contains(strKey)) return true;
        Debug.LogError("PlayerprefsStr 不存在对应的Key值" + strKey);
        return false;
    }
}
