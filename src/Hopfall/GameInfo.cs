namespace Hopfall;

/// <summary>The game's own name and version as shown and reported.</summary>
public static class GameInfo
{
    public const string Title = "Hopfall";
}
