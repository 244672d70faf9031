namespace Hopfall;

public static class StarItemExtensions
{
    /// <summary>
    /// For an element, "alive" means on the board in an attempt: one that has left the board waits in
    /// the pool for its next row and must not be treated as the element it was.
    /// </summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this StarItem? item) => item != null && item.InPlay;
}
