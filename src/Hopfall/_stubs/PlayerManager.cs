namespace Hopfall;

/// <summary>Stand-in for the character: records the touches the game panel hands it.</summary>
public class PlayerManager : SingletonOfMono<PlayerManager>
{
    public bool canSkill;
    public readonly List<string> calls = new();

    public bool CanSkill => canSkill;

    public void BeganTouch(bool guide) => calls.Add("BeganTouch(" + guide + ")");

    public void EndTouch() => calls.Add("EndTouch");
}
