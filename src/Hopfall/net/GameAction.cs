/*
 * Carries a request from named parameters to a finished body, and its answer back to a named
 * result. ActionFactory turns an id into a fresh GameAction, whose Send writes the action id and
 * the subclass's parameters into the server's shared NetWriter. When the answer arrives, Net calls
 * TryDecodePackage, GetResponseData and OnCallback in that order. Send leaves the writer filled,
 * so its caller must call resetData before the next request is built.
 */
using System.Globalization;

namespace Hopfall;

/// <summary>
/// These must stay constants, because NetFailures.Handle uses them as case labels.
/// </summary>
public static class MessageDefine
{
    public const int MS_GetDivideServerIP = Hopfall.Protocol.WireActions.FindBranch;
    public const int MS_Regist = Hopfall.Protocol.WireActions.Register;
    public const int BS_StatusGameRecord = Hopfall.Protocol.WireActions.EventRecord;
    public const int BS_Login = Hopfall.Protocol.WireActions.Login;
}

/// <summary>Named request parameters; keys ignore letter case.</summary>
public class ActionParam
{
    protected readonly Dictionary<string, object?> _param = new(StringComparer.OrdinalIgnoreCase);

    public object? this[string key]
    {
        // An absent key and a stored null look the same to callers: both give null.
        get => _param.TryGetValue(key, out var v) ? v : null;
        set => _param[key] = value;
    }

    /// <summary>The value as T; an integer must be present.</summary>
    public T Get<T>(string key)
    {
        var value = this[key];
        if (value == null)
        {
            // default(T) is non-null only for non-nullable value types, so a missing int throws
            // here while a missing string returns null.
            if (default(T) != null) throw new KeyNotFoundException("ActionParam has no value for " + key);
            return default!;
        }
        if (value is T t) return t;
        // Converts with the invariant culture: the text "12" asked for as an int gives 12, and
        // text that is no number throws.
        return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
    }
}

public class ActionResult : ActionParam { }

/// <summary>One numbered exchange with a server: writes its parameters, decodes its answer.</summary>
public abstract class GameAction
{
    public PackageHead Head { get; }
    public int ActionId => Head.ActionId;
    Action<int, ActionResult?>? callbacks;

    protected GameAction(int actionId) => Head = new PackageHead { ActionId = actionId };

    public event Action<int, ActionResult?> Callback
    {
        add => callbacks += value;
        remove => callbacks -= value;
    }

    internal Delegate[] Callbacks => callbacks?.GetInvocationList() ?? [];

    protected virtual void SetActionHead(NetWriter writer) => writer.writeInt32(Hopfall.Protocol.WireParams.ActionId, ActionId);

    /// <summary>An answer body read field by field in the layout both sides share.</summary>
    protected static ActionResult Decode(NetReader reader, Hopfall.Protocol.AnswerField[] layout)
    {
        var result = new ActionResult();
        // Values are matched to keys by position alone, so the layout must keep the order in which
        // the server writes them.
        foreach (var field in layout) result[field.Key] = field.IsInt ? reader.getInt() : reader.readString();
        return result;
    }
    protected abstract void SendParameter(NetWriter writer, ActionParam actionParam);
    protected abstract void DecodePackage(NetReader reader);
    public abstract ActionResult? GetResponseData();

    public byte[] Send(int serverId, ActionParam actionParam)
    {
        var writer = NetWriter.GetNetWriter(serverId);
        // Keeps two threads from mixing their parameters in the writer's one string. A caller that
        // already holds this lock may enter again on the same thread.
        lock (writer)
        {
            SetActionHead(writer);
            SendParameter(writer, actionParam ?? new ActionParam());
            return writer.PostData();
        }
    }

    /// <summary>
    /// Gives true whenever DecodePackage returns, so a decoder can report a bad answer only by
    /// throwing, which Net catches.
    /// </summary>
    public bool TryDecodePackage(NetReader reader)
    {
        DecodePackage(reader);
        return true;
    }

    public void OnCallback(ActionResult? result)
    {
        Debug.Log("接受服务器消息  消息号:" + ActionId);
        callbacks?.Invoke(ActionId, result);
    }
}

/// <summary>Makes the action object of an id ("Action{id}").</summary>
public static class ActionFactory
{
    const string ActionFormat = "Action{0}";
    static readonly Dictionary<string, Type?> lookupType = new();

    public static GameAction? Create(int actionId)
    {
        try
        {
            var name = string.Format(CultureInfo.InvariantCulture, ActionFormat, actionId);
            Type? type;
            lock (lookupType)
            {
                if (!lookupType.TryGetValue(name, out type))
                {
                    // For 21004 this looks up Action21004 in GameAction's namespace. A failed
                    // lookup is cached as null too, so an unknown id costs one search.
                    type = typeof(GameAction).Assembly.GetType(typeof(GameAction).Namespace + "." + name);
                    lookupType[name] = type;
                }
            }
            if (type == null || !typeof(GameAction).IsAssignableFrom(type) || type.IsAbstract) return null;
            return Activator.CreateInstance(type) as GameAction;
        }
        catch (Exception e)
        {
            Debug.LogError("GameAction create error:" + e);
            return null;
        }
    }
}
