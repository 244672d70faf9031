namespace Hopfall;

/// <summary>Fixed facts and limits of the stored forms.</summary>
public static class StorageSettings
{
    /// <summary>The assembly every game record names in the binary form; the shipped data files use it.</summary>
    public const string AssemblyName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The assembly the binary form names for base types (List, Int32, String).</summary>
    public const string CoreAssemblyName = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>Largest file or payload we try to read. Our biggest level file is far below this.</summary>
    public const int MaxPayloadBytes = 32 * 1024 * 1024;

    /// <summary>Largest JSON text we try to read; our biggest table is some 20 KB.</summary>
    public const int MaxJsonBytes = 4 * 1024 * 1024;

    /// <summary>Deepest nesting of records, lists and arrays a read accepts.</summary>
    public const int MaxDepth = 64;

    /// <summary>Most array and list elements one read may allocate in total.</summary>
    public const int MaxElements = 4 * 1024 * 1024;
}

/// <summary>Limits of one read; tests lower them to show where they bite.</summary>
internal readonly record struct ReadLimits(int MaxPayloadBytes, int MaxDepth, int MaxElements)
{
    public static readonly ReadLimits Default = new(StorageSettings.MaxPayloadBytes, StorageSettings.MaxDepth, StorageSettings.MaxElements);
}
