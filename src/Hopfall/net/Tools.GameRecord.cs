namespace Hopfall;

public static partial class Tools
{
    /// <summary>Reports one player action. Sending to the server is not in yet; the record is only logged.</summary>
    public static void NormalGameRecord(string eventId)
    {
        Debug.Log("埋点：" + eventId);
    }
}
