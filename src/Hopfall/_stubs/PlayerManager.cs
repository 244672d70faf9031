namespace Hopfall;

/// <summary>Stand-in for the character.</summary>
public class PlayerManager : SingletonOfMono<PlayerManager>
{
    public void EndJump() { }
}
