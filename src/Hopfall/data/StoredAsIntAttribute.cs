namespace Hopfall;

/// <summary>
/// An enum field whose stored forms hold the value as a plain 32-bit integer rather than as an
/// enum record. Files that still hold an enum record there are read as well.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class StoredAsIntAttribute : Attribute
{
}
