namespace Hopfall.Protocol;

/// <summary>What the game and its own servers agree on beyond the common wire form.</summary>
public static class OwnServer
{
    /// <summary>In the login answer's Scope member: this server stores each record id once.</summary>
    public const string RecordIdScope = "RecordId";
    /// <summary>The request member of an event record that carries its id; sent only to a server that said so.</summary>
    public const string RecordIdKey = "RecordId";
}
