namespace Hopfall;

/// <summary>The tutorial flow; the guides themselves are not in yet.</summary>
public class GuideManager : SingletonOfMono<GuideManager>
{
    /// <summary>Starts the guide of a level, if the level has one.</summary>
    public void StartGuide(int level) =>
        Debug.Log($"GuideManager.StartGuide({level}): guides are not available yet");
}
