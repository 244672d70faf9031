namespace Hopfall;

/// <summary>The game's countdowns (energy, timed bonuses, reward task); not counting yet.</summary>
public class TimeManager : SingletonOfMono<TimeManager>
{
    /// <summary>
    /// Brings energy and the timed bonuses up to date from the saved profile; runs once, in the
    /// login scene, before the main scene loads.
    /// </summary>
    public void StartUpCatchUp()
    {
        Debug.Log("TimeManager.StartUpCatchUp: energy and timer catch-up is not available yet");
    }
}
