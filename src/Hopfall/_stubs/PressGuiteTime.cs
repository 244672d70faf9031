namespace Hopfall;

/// <summary>Stand-in for the charge gauge on the game panel's press guide.</summary>
public class PressGuiteTime : SingletonOfMono<PressGuiteTime>
{
    public void SetValue(float time) { }
}
