namespace Hopfall.Engine;

/// <summary>Facts about the running application and the machine.</summary>
public static partial class Application
{
    /// <summary>Environment variable that moves the persistent data folder.</summary>
    public const string DataDirEnvironmentVariable = "HOPFALL_DATA_DIR";

    /// <summary>Set from the command line (--data-dir); wins over the environment variable.</summary>
    public static string? DataDirOverride { get; set; }
}
