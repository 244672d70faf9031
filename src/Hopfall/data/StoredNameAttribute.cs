namespace Hopfall;

/// <summary>
/// The class name a record carries in its saved forms. Saves and shipped data files name
/// classes the way the game always has ("UserInfo", "LevelBaseInfo+LevelTarget",
/// "AllEnum.StarParameter"), independent of where the C# type lives.
/// Without it a type is stored by its own name, a nested one as "Outer+Inner".
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Enum | AttributeTargets.Struct, Inherited = false)]
public sealed class StoredNameAttribute : Attribute
{
    public StoredNameAttribute(string name) => Name = name;

    public string Name { get; }

    /// <summary>Assembly the binary form names for this type; empty means <see cref="StorageSettings.AssemblyName"/>.</summary>
    public string? Assembly { get; init; }
}
