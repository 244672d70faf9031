using System.Runtime.CompilerServices;

namespace Hopfall.Tests;

/// <summary>
/// Points the test process's data folder at a temporary one before any test runs, so that code which
/// logs or saves outside a test world of its own (readers, tools, child processes) never reaches the
/// player's real data folder. A test that wants its own folder still sets one.
/// </summary>
public static class TestDataFolder
{
    /// <summary>The fallback data folder of this test run.</summary>
    public static string Path { get; private set; } = "";

    [ModuleInitializer]
    internal static void Claim() => Path = Hopfall.Engine.Application.UseTemporaryDataFolder("tests");
}
