using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Build and deployment settings. Each is the process's until a running engine sets its own, so
/// games side by side in one process (tests) keep theirs apart.
/// </summary>
public static class GameConfig
{
    static readonly EngineLocal<bool> debug = EngineLocal<bool>.Setting(false);
    static readonly EngineLocal<bool> tapTap = EngineLocal<bool>.Setting(false);
    static readonly EngineLocal<string> httpIP = EngineLocal<string>.Setting(Setting("HOPFALL_CONFIG_URL", ""));
    // Server addresses belong to one run.
    static readonly EngineLocal<string?> masterServer = new(() => null);
    static readonly EngineLocal<string?> branchServer = new(() => null);

    /// <summary>Debug build: data tables read their JSON form, test widgets and the frame counter show.</summary>
    public static bool isDebug { get => debug.Value; set => debug.Value = value; }

    /// <summary>Distribution-channel switch; the desktop build ships with it off, so the shop is reachable.</summary>
    public static bool isTapTap { get => tapTap.Value; set => tapTap.Value = value; }

    /// <summary>
    /// Base URL of the configuration server; a deployment setting (HOPFALL_CONFIG_URL). Empty until
    /// one is known (the desktop fills in its embedded server); "off" plays without servers.
    /// </summary>
    public static string HttpIP { get => httpIP.Value; set => httpIP.Value = value; }

    /// <summary>
    /// Called when the game first needs a configuration server and none is known: the desktop starts
    /// its embedded one then, rather than before the window is up. Process-wide, set before the game boots.
    /// </summary>
    public static Action? ConfigServerWanted { get; set; }

    /// <summary>Key appended before the request signature is hashed (HOPFALL_SIGNING_KEY); empty by default, as the servers expect.</summary>
    public static string SigningKey { get; set; } = Setting("HOPFALL_SIGNING_KEY", "");

    /// <summary>A certificate (PEM or DER file) to trust beside the system's, for a server with one of its own (HOPFALL_TLS_TRUST).</summary>
    public static string TlsTrustFile { get; set; } = Setting("HOPFALL_TLS_TRUST", "");

    static readonly EngineLocal<bool> tcpTls = EngineLocal<bool>.Setting(Setting("HOPFALL_TCP_TLS", "") is "1" or "true");
    /// <summary>Speak TLS to a branch server reached over TCP (host:port); a deployment setting (HOPFALL_TCP_TLS=1).</summary>
    public static bool TcpTls { get => tcpTls.Value; set => tcpTls.Value = value; }

    /// <summary>The configuration setting says to play offline.</summary>
    public static bool IsOffline => string.Equals(HttpIP, "off", StringComparison.OrdinalIgnoreCase);

    /// <summary>The game's page in the app store, opened by the settings and the rating; a deployment setting (HOPFALL_STORE_URL).</summary>
    public static readonly string StoreUrl = Setting("HOPFALL_STORE_URL", "https://store.example/hopfall-store-page");

    public const string UserOrigin = "ORLOPT1";
    public const string Version = "1.0.0.0";

    /// <summary>Main game server, from the configuration server's answer at login.</summary>
    public static string? MasterSeverIP { get => masterServer.Value; set => masterServer.Value = value; }

    /// <summary>Branch server, from the server-division answer at login.</summary>
    public static string? BranchServerIP { get => branchServer.Value; set => branchServer.Value = value; }

    public const int LevelRandomCount = 3;
    public const int VictioyLevelRandomCount = 5;
    public const int TimeRandomCount = 7;
    public const int MaxEnergy = 20;

    /// <summary>A deployment setting from the environment, else its built-in value.</summary>
    internal static string Setting(string name, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
    }
}
