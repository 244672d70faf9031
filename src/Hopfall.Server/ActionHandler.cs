using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hopfall.Protocol;
using Hopfall.Server.Storage;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Logging;

namespace Hopfall.Server;

/// <summary>Error codes of answers; 10000 and up are the server's refusals.</summary>
public static class ServerCodes
{
    public const int Ok = WireCodes.Ok;
    public const int BadRequest = WireCodes.BadRequest;
    public const int NoSession = WireCodes.SessionGone;
    public const int BadSign = WireCodes.BadSign;
    public const int UnknownAction = WireCodes.UnknownAction;
    public const int BadParameter = WireCodes.BadParameter;
    public const int BadLogin = WireCodes.BadLogin;
    public const int TooLarge = WireCodes.TooLarge;
    public const int TooMany = WireCodes.TooMany;
    public const int Internal = WireCodes.Internal;
}

/// <summary>Reads one request body, runs its action against the store and builds the answer packet. Knows no sockets.</summary>
public sealed class ActionHandler
{
    public const int Heartbeat = WireActions.Heartbeat;

    readonly IGameStore store;
    readonly ServerOptions options;
    readonly ILogger log;
    readonly PasswordHasher<Account> hasher = new();
    readonly RequestLimits limits;
    readonly ServerKeys keys;
    readonly TimeProvider time;
    readonly RefusalLog refusals;
    internal Func<string> BranchAddress = () => "";
    /// <summary>This server's own HTTP address as it listens now.</summary>
    internal Func<string> OwnAddress = () => "";

    /// <summary>
    /// Stored as the branch of an account given this server itself: the address is looked up on every
    /// answer, so it follows the server when it listens on another port (the embedded one picks a new one each start).
    /// </summary>
    internal const string SelfBranch = "self";
    long heartbeats;

    /// <summary>Heartbeats answered so far.</summary>
    public long Heartbeats => Interlocked.Read(ref heartbeats);

    public ActionHandler(IGameStore store, ServerOptions options, ILogger log, RequestLimits? limits = null, ServerKeys? keys = null, TimeProvider? time = null)
    {
        this.limits = limits ?? new RequestLimits(new ServerOptions { AddressRequestsPerSecond = 0, AccountRequestsPerSecond = 0, AddressRegistrationsPerMinute = 0 });
        this.store = store;
        this.options = options;
        this.log = log;
        this.keys = keys ?? ServerKeys.Ephemeral(options);
        this.time = time ?? TimeProvider.System;
        refusals = new RefusalLog(log, this.time);
    }

    /// <summary>The refusals, counted and logged at most once a minute per address and reason.</summary>
    public RefusalLog Refusals => refusals;

    /// <summary>The answer packet for one body (without its frame length). Never throws.</summary>
    public async Task<byte[]> HandleAsync(byte[] body, string peer, string? requestId = null, CancellationToken cancel = default)
    {
        // Log lines name the request, so one answer can be found in the log again.
        if (requestId != null) peer += " #" + requestId;
        if (body.Length > options.MaxMessageBytes)
            return Refuse(0, 0, ServerCodes.TooLarge, $"request of {body.Length} bytes is over {options.MaxMessageBytes}", peer);
        string text;
        try { text = Encoding.ASCII.GetString(body); }
        catch (Exception) { return Refuse(0, 0, ServerCodes.BadRequest, "body is not text", peer); }
        if (!RequestForm.TryParse(text, keys.SigningKey, out var request, out var error))
        {
            var code = error == "sign error" ? ServerCodes.BadSign : ServerCodes.BadRequest;
            return Refuse(RequestForm.PeekMsgId(text), 0, code, error, peer);
        }
        Metrics.Request(request.ActionId);
        try
        {
            return await Dispatch(request, peer, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // The client went away or the server is stopping: nobody waits for this answer.
            return Answer(request, ServerCodes.Internal, "server error", []);
        }
        catch (System.Data.Common.DbException e)
        {
            // The database is down or restarting: the client hears an error and may send again.
            log.LogError("action {Action} from {Peer} failed, database unavailable: {Reason}", request.ActionId, peer, e.Message);
            return Answer(request, ServerCodes.Internal, "server error", []);
        }
        catch (Exception e)
        {
            log.LogError(e, "action {Action} from {Peer} failed", request.ActionId, peer);
            return Answer(request, ServerCodes.Internal, "server error", []);
        }
    }

    /// <summary>The refusal of a request over its address's rate.</summary>
    public byte[] TooMany(ReadOnlySpan<byte> body, string peer)
    {
        var msgId = 0;
        // A body that cannot be read is still refused, with message id 0.
        try { msgId = RequestForm.PeekMsgId(Encoding.ASCII.GetString(body)); } catch (Exception) { }
        return Refuse(msgId, 0, ServerCodes.TooMany, "too many requests", peer);
    }

    async Task<byte[]> Dispatch(ParsedRequest r, string peer, CancellationToken cancel)
    {
        var roles = options.Roles;
        switch (r.ActionId)
        {
            case Heartbeat:
                Interlocked.Increment(ref heartbeats);
                return Answer(r, ServerCodes.Ok, "", []);
            case WireActions.Register when roles.HasFlag(ServerRoles.Main):
                return await Register(r, peer, cancel).ConfigureAwait(false);
            case WireActions.FindBranch when roles.HasFlag(ServerRoles.Main):
                return await FindBranch(r, peer, cancel).ConfigureAwait(false);
            case WireActions.Login when roles.HasFlag(ServerRoles.Branch):
                return await Login(r, peer, cancel).ConfigureAwait(false);
            case WireActions.EventRecord when roles.HasFlag(ServerRoles.Branch):
                return await Record(r, peer, cancel).ConfigureAwait(false);
            default:
                return Refuse(r.MsgId, r.ActionId, ServerCodes.UnknownAction, "unknown action " + r.ActionId, peer);
        }
    }

    async Task<byte[]> Register(ParsedRequest r, string peer, CancellationToken cancel)
    {
        var device = r.Get(WireParams.DeviceId);
        if (string.IsNullOrEmpty(device) || device.Length > 128) return Refuse(r.MsgId, r.ActionId, ServerCodes.BadParameter, "DeviceID missing or too long", peer);
        if (!limits.AllowRegistration(RefusalLog.AddressOf(peer))) return Refuse(r.MsgId, r.ActionId, ServerCodes.TooMany, "too many registrations", peer);
        var passport = "P" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)).Replace('+', '-').Replace('/', '_');
        var branch = PickBranch(BranchAddress(), passport);
        var stored = string.IsNullOrEmpty(options.BranchServerAddress) ? SelfBranch : branch;
        // The password is 144 random bits of the server's own: a keyed hash keeps it safe without a slow one.
        await Metrics.Timed("create_account", () => store.CreateAccountAsync(passport, keys.HashSecret(password), device, stored, cancel)).ConfigureAwait(false);
        var body = AnswerLayouts.Write(AnswerLayouts.Register, passport, password, branch);
        return Answer(r, ServerCodes.Ok, "", body);
    }

    /// <summary>One of the comma-separated branch servers, spread over accounts by their random passport.</summary>
    internal static string PickBranch(string branches, string passport)
    {
        var list = branches.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (list.Length <= 1) return list.Length == 0 ? "" : list[0];
        // A base-31 hash whose overflow wraps around, which is harmless since only the remainder
        // counts. For "Pa" it is 80 * 31 + 97 = 2577, so with two servers 2577 % 2 = 1 picks the
        // second. Register stores the result, so a later change to the list does not move existing
        // accounts.
        var h = 0u;
        foreach (var ch in passport) h = h * 31 + ch;
        return list[h % (uint)list.Length];
    }

    async Task<byte[]> FindBranch(ParsedRequest r, string peer, CancellationToken cancel)
    {
        var pid = r.Get(WireParams.Pid);
        if (string.IsNullOrEmpty(pid)) return Refuse(r.MsgId, r.ActionId, ServerCodes.BadParameter, "Pid missing", peer);
        // An account this server does not know registers anew.
        var account = await Metrics.Timed("find_account", () => store.FindAccountAsync(pid, cancel)).ConfigureAwait(false);
        var body = AnswerLayouts.Write(AnswerLayouts.FindBranch, account == null ? "NoRecord" : BranchOf(account));
        return Answer(r, ServerCodes.Ok, "", body);
    }

    /// <summary>
    /// The branch an account is served by. Without a configured branch list, this server is everyone's
    /// branch, also for accounts stored with an earlier loopback address of its own.
    /// </summary>
    string BranchOf(Account account)
    {
        var stored = account.BranchServer;
        if (stored == SelfBranch) return OwnAddress();
        if (string.IsNullOrEmpty(options.BranchServerAddress) && IsLoopbackHttp(stored)) return OwnAddress();
        return stored;
    }

    static bool IsLoopbackHttp(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.IsLoopback;

    async Task<byte[]> Login(ParsedRequest r, string peer, CancellationToken cancel)
    {
        var pid = r.Get(WireParams.Pid);
        var pwd = r.Get(WireParams.Pwd);
        if (string.IsNullOrEmpty(pid) || string.IsNullOrEmpty(pwd)) return Refuse(r.MsgId, r.ActionId, ServerCodes.BadParameter, "Pid or Pwd missing", peer);
        var account = await Metrics.Timed("find_account", () => store.FindAccountAsync(pid, cancel)).ConfigureAwait(false);
        // Counted before the password is checked, so guessing one account's password is slowed too.
        if (account != null && !limits.AllowAccount("u:" + account.UserId)) return Refuse(r.MsgId, r.ActionId, ServerCodes.TooMany, "too many requests", peer);
        if (account == null || !PasswordMatches(account, pwd))
            return Refuse(r.MsgId, r.ActionId, ServerCodes.BadLogin, "wrong passport or password", peer);
        var session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var expires = time.GetUtcNow().UtcDateTime.AddHours(options.SessionLifetimeHours);
        // A new login ends the account's older sessions, so a captured one stops working.
        await Metrics.Timed("start_session", () => store.StartSessionAsync(session, account.UserId, expires, cancel)).ConfigureAwait(false);
        // Session, user id, user type, login time, guide id, passport, two fields this server leaves empty,
        // and Scope: what this server takes beyond the common form.
        var body = AnswerLayouts.Write(AnswerLayouts.Login,
            session, account.UserId.ToString(CultureInfo.InvariantCulture), 0, ServerTime(), 0, account.PassportId, "", "", OwnServer.RecordIdScope);
        return Answer(r, ServerCodes.Ok, "", body);
    }

    // Accounts from before the keyed hash keep their PBKDF2 rows.
    bool PasswordMatches(Account account, string password) =>
        ServerKeys.IsKeyedHash(account.PasswordHash)
            ? keys.VerifySecret(account.PasswordHash, password)
            : hasher.VerifyHashedPassword(account, account.PasswordHash, password) != PasswordVerificationResult.Failed;

    static readonly string[] SubMembers = SnapshotMembers.All;

    async Task<byte[]> Record(ParsedRequest r, string peer, CancellationToken cancel)
    {
        if (string.IsNullOrEmpty(r.SessionId)) return Refuse(r.MsgId, r.ActionId, ServerCodes.NoSession, "no session", peer);
        var user = await Metrics.Timed("find_session", () => store.FindSessionUserAsync(r.SessionId, cancel)).ConfigureAwait(false);
        if (user == null) return Refuse(r.MsgId, r.ActionId, ServerCodes.NoSession, "session gone", peer);
        if (!limits.AllowAccount("u:" + user.Value)) return Refuse(r.MsgId, r.ActionId, ServerCodes.TooMany, "too many requests", peer);
        var eventId = r.Get(WireParams.EventId);
        var json = r.Get(WireParams.EventSubJson);
        if (string.IsNullOrEmpty(eventId) || eventId.Length > 200 || json == null)
            return Refuse(r.MsgId, r.ActionId, ServerCodes.BadParameter, "EventId or EventSubJson missing", peer);
        var fields = new string?[SubMembers.Length];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            for (var i = 0; i < SubMembers.Length; i++)
            {
                if (!doc.RootElement.TryGetProperty(SubMembers[i], out var v) || v.ValueKind == JsonValueKind.Null) continue;
                if (v.ValueKind != JsonValueKind.String) throw new JsonException(SubMembers[i] + " is not a string");
                fields[i] = v.GetString();
            }
        }
        catch (JsonException e)
        {
            return Refuse(r.MsgId, r.ActionId, ServerCodes.BadParameter, "EventSubJson malformed: " + e.Message, peer);
        }
        // Our own client names each record once, when it makes it, and sends that id with every attempt
        // (also under a new login): the id is kept once per player. Other clients' repeats of one request
        // carry the same session and message number.
        var recordId = r.Get(OwnServer.RecordIdKey);
        var key = IsRecordId(recordId)
            ? "id:" + user.Value.ToString(CultureInfo.InvariantCulture) + ":" + recordId
            : r.SessionId + ":" + r.MsgId.ToString(CultureInfo.InvariantCulture) + ":" +
              Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(eventId + "\n" + json)), 0, 12);
        // Acknowledged only once the insert has committed; a failing store throws into the error answer.
        var record = new EventRecord(user.Value, eventId, fields[0], fields[1], fields[2], fields[3], fields[4], fields[5], fields[6], fields[7], fields[8], json);
        if (await Metrics.Timed("add_record", () => store.AddRecordAsync(record, key, cancel)).ConfigureAwait(false)) Metrics.RecordStored();
        return Answer(r, ServerCodes.Ok, "", []);
    }

    static bool IsRecordId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    string ServerTime() => time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    byte[] Answer(ParsedRequest r, int code, string description, byte[] body) =>
        AnswerPacket.Build(new AnswerHead(code, r.MsgId, description, r.ActionId, ServerTime()), body);

    static string Reason(int code) => code switch
    {
        ServerCodes.BadRequest => "bad request",
        ServerCodes.NoSession => "session gone",
        ServerCodes.BadSign => "bad signature",
        ServerCodes.UnknownAction => "unknown action",
        ServerCodes.BadParameter => "bad parameter",
        ServerCodes.BadLogin => "bad login",
        ServerCodes.TooLarge => "too large",
        ServerCodes.TooMany => "too many",
        _ => "code " + code,
    };

    byte[] Refuse(int msgId, int actionId, int code, string description, string peer)
    {
        refusals.Refused(RefusalLog.AddressOf(peer), Reason(code), $"action {actionId} msg {msgId}: {code} {description} ({peer})");
        return AnswerPacket.Build(new AnswerHead(code, msgId, description, actionId, ServerTime()), []);
    }
}
