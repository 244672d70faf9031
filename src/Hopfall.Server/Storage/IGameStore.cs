namespace Hopfall.Server.Storage;

public sealed record Account(long UserId, string PassportId, string PasswordHash, string DeviceId, string BranchServer);

/// <summary>One stored event record with the fields of its status snapshot.</summary>
public sealed record EventRecord(
    long UserId, string EventId, string? UsernameDevice, string? Refill, string? Coins, string? ItemDart, string? ItemBoom,
    string? ItemLodestone, string? LevelGamingDart, string? LevelGamingBoom, string? LevelGamingLodestone, string SubJson);

/// <summary>What the analytics page reads for a range of days.</summary>
public sealed record RecordCounts(
    IReadOnlyDictionary<string, long> ByEvent,
    IReadOnlyDictionary<string, long> QuitsByLevelSnapshot,
    IReadOnlyList<(DateOnly Day, long Players)> DailyPlayers);

/// <summary>Everything the handlers keep. Implementations bring their own schema migrations.</summary>
public interface IGameStore : IDisposable
{
    /// <summary>Creates or upgrades the schema; a failing script leaves it as it was and throws.</summary>
    void Migrate();

    Task<Account> CreateAccountAsync(string passportId, string passwordHash, string deviceId, string branchServer, CancellationToken cancel = default);
    Task<Account?> FindAccountAsync(string passportId, CancellationToken cancel = default);
    /// <summary>Opens a session until the given time and ends every older session of the account.</summary>
    Task StartSessionAsync(string sessionId, long userId, DateTime expiresUtc, CancellationToken cancel = default);
    /// <summary>The user of a session that exists and has not expired.</summary>
    Task<long?> FindSessionUserAsync(string sessionId, CancellationToken cancel = default);
    /// <summary>Removes expired sessions and, when a cut-off is given, records received before it; how many of each.</summary>
    Task<(int Sessions, int Records)> CleanAsync(DateTime? recordsBeforeUtc, CancellationToken cancel = default);
    /// <summary>Stores a record once per request key; false when that key was already stored.</summary>
    Task<bool> AddRecordAsync(EventRecord record, string? requestKey = null, CancellationToken cancel = default);
    /// <summary>One round trip to the database; throws when it cannot be reached.</summary>
    Task PingAsync(CancellationToken cancel = default);
    /// <summary>The same as <see cref="CreateAccountAsync"/>, waited for (tools and tests).</summary>
    Account CreateAccount(string passportId, string passwordHash, string deviceId, string branchServer);
    bool AddRecord(EventRecord record, string? requestKey = null);
    IReadOnlyList<EventRecord> RecordsOf(long userId);
    /// <summary>Counts of the records received from the first day to the last, both included (UTC days).</summary>
    RecordCounts CountRecords(DateOnly first, DateOnly last);
    /// <summary>Progression, retention and sessions for the operators' page, from the running totals.</summary>
    Analytics.PlayReport ReadPlays(Analytics.ReportQuery query);
    /// <summary>Where the store keeps its data, without any secret.</summary>
    string Describe();
}
