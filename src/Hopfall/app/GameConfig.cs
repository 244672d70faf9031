namespace Hopfall;

/// <summary>Static build and deployment settings.</summary>
public static class GameConfig
{
    /// <summary>Debug build: data tables read their JSON form, test widgets and the frame counter show.</summary>
    public static bool isDebug = false;

    /// <summary>Distribution-channel switch; the desktop build ships with it off, so the shop is reachable.</summary>
    public static bool isTapTap = false;

    /// <summary>
    /// Base URL of the configuration server; a deployment setting (HOPFALL_CONFIG_URL). Empty until
    /// one is known (the desktop fills in its embedded server); "off" plays without servers.
    /// </summary>
    public static volatile string HttpIP = Setting("HOPFALL_CONFIG_URL", "");

    /// <summary>Key appended before the request signature is hashed (HOPFALL_SIGNING_KEY); empty by default, as the servers expect.</summary>
    public static string SigningKey = Setting("HOPFALL_SIGNING_KEY", "");

    /// <summary>The configuration setting says to play offline.</summary>
    public static bool IsOffline => string.Equals(HttpIP, "off", StringComparison.OrdinalIgnoreCase);

    /// <summary>The game's page in the app store, opened by the settings and the rating; a deployment setting (HOPFALL_STORE_URL).</summary>
    public static string StoreUrl = Setting("HOPFALL_STORE_URL", "https://store.example/hopfall-store-page");

    public static string UserOrigin = "ORLOPT1";
    public static string Version = "1.0.0.0";

    /// <summary>Main game server, from the configuration server's answer at login.</summary>
    public static string? MasterSeverIP;

    /// <summary>Branch server, from the server-division answer at login.</summary>
    public static string? BranchServerIP;

    public static int LevelRandomCount = 3;
    public static int VictioyLevelRandomCount = 5;
    public static int TimeRandomCount = 7;
    public static int MaxEnergy = 20;

    static GameConfig()
    {
        // Server addresses belong to one run.
        Singletons.Reset += () => { MasterSeverIP = null; BranchServerIP = null; };
    }

    /// <summary>A deployment setting from the environment, else its built-in value.</summary>
    internal static string Setting(string name, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
    }
}
