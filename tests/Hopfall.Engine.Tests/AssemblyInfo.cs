using System.Runtime.CompilerServices;

// Test classes run side by side, each with engines of its own.
static class SideBySideEngines
{
    // A test with no engine of its own must never reach another test's.
    [ModuleInitializer]
    internal static void Start() => Hopfall.Engine.Engine.ProcessWideCurrent = false;
}
