namespace Hopfall.Server.Storage;

public sealed record Account(long UserId, string PassportId, string PasswordHash, string DeviceId, string BranchServer);

/// <summary>One stored event record with the fields of its status snapshot.</summary>
public sealed record EventRecord(
    long UserId, string EventId, string? UsernameDevice, string? Refill, string? Coins, string? ItemDart, string? ItemBoom,
    string? ItemLodestone, string? LevelGamingDart, string? LevelGamingBoom, string? LevelGamingLodestone, string SubJson);

/// <summary>Everything the handlers keep. Implementations bring their own schema migrations.</summary>
public interface IGameStore : IDisposable
{
    /// <summary>Creates or upgrades the schema.</summary>
    void Migrate();

    Account CreateAccount(string passportId, string passwordHash, string deviceId, string branchServer);
    Account? FindAccount(string passportId);
    void CreateSession(string sessionId, long userId);
    long? FindSessionUser(string sessionId);
    void AddRecord(EventRecord record);
    IReadOnlyList<EventRecord> RecordsOf(long userId);
}
