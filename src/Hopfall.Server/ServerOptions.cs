namespace Hopfall.Server;

[Flags]
public enum ServerRoles
{
    None = 0,
    /// <summary>GET /environment.php: the main server's address.</summary>
    Config = 1,
    /// <summary>Accounts: register a device (21002), find its branch server (17002).</summary>
    Main = 2,
    /// <summary>Login (21004) and event records (19804).</summary>
    Branch = 4,
    All = Config | Main | Branch,
}

/// <summary>What one server process does and where; every value is a setting ("Hopfall:Name" or --Name).</summary>
public sealed class ServerOptions
{
    public ServerRoles Roles { get; set; } = ServerRoles.All;
    /// <summary>Address the listeners bind; loopback unless told otherwise.</summary>
    public string Host { get; set; } = "127.0.0.1";
    /// <summary>HTTP port; 0 lets the system choose.</summary>
    public int HttpPort { get; set; } = 8080;
    /// <summary>Framed TCP port; 0 lets the system choose, -1 turns the TCP listener off.</summary>
    public int TcpPort { get; set; } = -1;
    public string DatabasePath { get; set; } = "hopfall-server.db";
    /// <summary>Appended before the signature is hashed; empty stays compatible with every client.</summary>
    public string SigningKey { get; set; } = "";
    /// <summary>What /environment.php answers; empty: this server's own HTTP address.</summary>
    public string MainServerAddress { get; set; } = "";
    /// <summary>The branch server given to accounts: an HTTP address or host:port for TCP; empty: this server's own HTTP address.</summary>
    public string BranchServerAddress { get; set; } = "";
    /// <summary>Largest request body or frame.</summary>
    public int MaxMessageBytes { get; set; } = Protocol.Frames.MaxLength;
    /// <summary>Seconds a TCP client may take to finish a frame it started.</summary>
    public double FrameTimeoutSeconds { get; set; } = 10;
    /// <summary>Seconds a TCP connection may stay silent (the client beats every 10 s).</summary>
    public double IdleTimeoutSeconds { get; set; } = 60;
    /// <summary>TCP answers at least this long go gzip; 0 turns it off.</summary>
    public int TcpGzipMinBytes { get; set; } = 0;
    /// <summary>Seconds every answer is held back (fault tests only).</summary>
    public double AnswerDelaySeconds { get; set; } = 0;
}
