namespace Hopfall;

/// <summary>Stand-in for the backpack: takes collected colours.</summary>
public class BackpackManager : SingletonOfMono<BackpackManager>
{
    public readonly List<int> Collected = new();

    public void AddStar(int index)
    {
        if (index >= 0) Collected.Add(index);
    }
}
