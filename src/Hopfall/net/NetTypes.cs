/*
 * Holds the data that travels between Net, the connections and the actions, and the formatter that
 * splits an answer into head and body. A NetPackage ties a request to its action and reader, with
 * one subclass per transport. DefaultHeadFormater leaves the parsing to AnswerPacket and copies
 * the result into a PackageHead; it also builds heartbeat bodies with the server's shared
 * NetWriter.
 */
using Hopfall.Protocol;

namespace Hopfall;

/// <summary>
/// The numbers are also the server ids that key the writers and the TCP connections.
/// </summary>
public enum NetServerType { MainServer = 1, BranchServer = 2 }

public enum eNetError { eConnectFailed = 0, eTimeOut = 1 }

public enum ErrorCode { Success = 0, ConnectError = -1, TimeOutError = -2 }

public enum NetworkType { Http = 0, Socket = 1 }

/// <summary>The parsed head of an answer, also the head of every action.</summary>
public class PackageHead
{
    public int StatusCode;
    public string? Description;
    public int ActionId;
    /// <summary>
    /// For an action sent over TCP, Net sets this to the number in the request's header.
    /// </summary>
    public int MsgId;
    public string? SessionId;
    public int UserId;
    public string? StrTime;
}

/// <summary>One request in flight.</summary>
public class NetPackage
{
    public int ActionId;
    // The action and the reader are given as the package is made.
    public GameAction Action = null!;
    public bool IsOverTime;
    public string? ErrorMsg;
    public int ErrorCode;
    public NetReader Reader = null!;
}

public class HttpPackage : NetPackage
{
    // Given as the request is made.
    public WebTransfer WwwObject = null!;
}

public class SocketPackage : NetPackage
{
    public int MsgId;
    public bool HasLoading;
    public DateTime SendTime;
}

public interface IHeadFormater
{
    bool TryParse(byte[] data, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PackageHead? head, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out byte[]? bodyBytes);
    byte[] BuildHearbeatPackage(int serverID);
}

/// <summary>The answer head layout both transports use.</summary>
public class DefaultHeadFormater : IHeadFormater
{
    public bool TryParse(byte[] data, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PackageHead? head, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out byte[]? bodyBytes)
    {
        // Both outputs stay null when parsing fails, as the NotNullWhen attributes promise to
        // callers.
        head = null;
        bodyBytes = null;
        if (!AnswerPacket.TryParse(data, out var parsed, out var body)) return false;
        head = new PackageHead
        {
            StatusCode = parsed!.StatusCode,
            MsgId = parsed.MsgId,
            Description = parsed.Description,
            ActionId = parsed.ActionId,
            StrTime = parsed.StrTime,
        };
        bodyBytes = body;
        return true;
    }

    public byte[] BuildHearbeatPackage(int serverID)
    {
        var writer = NetWriter.GetNetWriter(serverID);
        // Keeps a request on another thread from writing into the same string while the heartbeat
        // is built.
        lock (writer)
        {
            writer.writeInt32(Hopfall.Protocol.WireParams.ActionId, Hopfall.Protocol.WireActions.Heartbeat);
            var data = writer.PostData();
            // A heartbeat uses up a message number like any request; without this reset, its
            // action id would remain in the next request.
            writer.resetData();
            return data;
        }
    }
}

/// <summary>MD5 digest as 32 lower-case hex digits.</summary>
public static class MD5Utils
{
    public static string Encrypt(byte[] bytes) => WireText.Md5Hex(bytes);
}
