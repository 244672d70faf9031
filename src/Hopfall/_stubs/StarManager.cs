namespace Hopfall;

/// <summary>Stand-in for the board spawner: only the extra laps bought in this attempt.</summary>
public partial class StarManager : SingletonOfMono<StarManager>
{
    int addLaps;

    public int AddLaps { get => addLaps; set => addLaps = value; }
}
