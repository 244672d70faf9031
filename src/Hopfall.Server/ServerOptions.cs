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

/// <summary>What one server process does and where; every value is a setting (--Name value, or HOPFALL_SERVER_Name in the environment).</summary>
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
    /// <summary>When set, the store is this PostgreSQL database (shared by every branch server) instead of the SQLite file.</summary>
    public string PostgresConnectionString { get; set; } = "";
    /// <summary>Appended before the signature is hashed; empty: the server's own key (OwnSigningKey) or none.</summary>
    public string SigningKey { get; set; } = "";
    /// <summary>Without a SigningKey, sign with a key of the server's own from the key file; false: no key, as clients without one sign.</summary>
    public bool OwnSigningKey { get; set; } = true;
    /// <summary>Lets a server on a non-loopback Host start with an empty signing key.</summary>
    public bool AllowEmptySigningKey { get; set; } = false;
    /// <summary>Key of the keyed hash of the passwords the server hands out; empty: the key file's.</summary>
    public string SecretKey { get; set; } = "";
    /// <summary>The file of the server's own keys (owner-only); empty: beside DatabasePath with the extension .keys.</summary>
    public string KeyFile { get; set; } = "";
    /// <summary>What /environment.php answers; empty: this server's own HTTP address.</summary>
    public string MainServerAddress { get; set; } = "";
    /// <summary>
    /// The branch server given to new accounts: an HTTP address or host:port for TCP, or several separated by commas
    /// (each account gets one of them for good); empty: this server's own HTTP address.
    /// </summary>
    public string BranchServerAddress { get; set; } = "";
    /// <summary>Largest request body or frame.</summary>
    public int MaxMessageBytes { get; set; } = Protocol.Frames.MaxLength;
    /// <summary>Seconds a TCP client may take to finish a frame it started.</summary>
    public double FrameTimeoutSeconds { get; set; } = 10;
    /// <summary>Seconds a TCP connection may stay silent (the client beats every 10 s).</summary>
    public double IdleTimeoutSeconds { get; set; } = 60;
    /// <summary>TCP answers at least this long go gzip; 0 turns it off.</summary>
    public int TcpGzipMinBytes { get; set; } = 0;
    /// <summary>Key that opens /stats; empty keeps the page shut.</summary>
    public string OperatorKey { get; set; } = "";
    /// <summary>The level check's table of measured win rates, for the page's predictions; empty: the copy shipped with the server.</summary>
    public string LevelRatesPath { get; set; } = "";
    /// <summary>The Chinese font the page carries a subset of; empty: the game's own, shipped with the server.</summary>
    public string PageFontPath { get; set; } = "";
    /// <summary>Requests a second one address may make on average (token bucket); 0 turns the limit off.</summary>
    public double AddressRequestsPerSecond { get; set; } = 100;
    /// <summary>Requests one address may make at once above its average.</summary>
    public int AddressRequestBurst { get; set; } = 1000;
    /// <summary>
    /// Logins and records a second one account may send on average; 0 turns the limit off. The game sends its
    /// records one at a time and drops one the server refuses, so the burst covers a queue built up offline.
    /// </summary>
    public double AccountRequestsPerSecond { get; set; } = 20;
    public int AccountRequestBurst { get; set; } = 400;
    /// <summary>TCP connections open at once, in all and from one address.</summary>
    public int MaxTcpConnections { get; set; } = 10000;
    public int MaxTcpConnectionsPerAddress { get; set; } = 100;
    /// <summary>HTTP connections open at once.</summary>
    public int MaxHttpConnections { get; set; } = 10000;
    /// <summary>Seconds an HTTP client may take to send its request headers.</summary>
    public double HttpHeadersTimeoutSeconds { get; set; } = 10;
    /// <summary>Seconds an idle HTTP connection stays open.</summary>
    public double HttpKeepAliveSeconds { get; set; } = 60;
    /// <summary>Slowest request body accepted, after a five second grace.</summary>
    public double MinRequestBytesPerSecond { get; set; } = 240;
    /// <summary>HTTP connections open at once from one address; one over it gets a 503 with error answer 10429 and is closed.</summary>
    public int MaxHttpConnectionsPerAddress { get; set; } = 100;
    /// <summary>HTTP answers at least this long go gzip to a client that accepts it (and only when that makes them smaller).</summary>
    public int HttpGzipMinBytes { get; set; } = 256;
    /// <summary>Hours a session lasts after its login; a new login of the account ends its older sessions.</summary>
    public double SessionLifetimeHours { get; set; } = 24;
    /// <summary>Days event records are kept; 0 keeps them for good.</summary>
    public double RecordRetentionDays { get; set; } = 0;
    /// <summary>Minutes between clean-ups of expired sessions and of records past their retention.</summary>
    public double CleanupMinutes { get; set; } = 10;
    /// <summary>Registrations a minute one address may make on average (token bucket); 0 turns the limit off.</summary>
    public double AddressRegistrationsPerMinute { get; set; } = 6;
    /// <summary>Registrations one address may make at once above its average.</summary>
    public int AddressRegistrationBurst { get; set; } = 20;
    /// <summary>
    /// TLS for HTTP (https://) and the TCP listener: a PKCS#12 file (.pfx, .p12) or a PEM certificate; empty: no TLS.
    /// </summary>
    public string CertificateFile { get; set; } = "";
    /// <summary>The PEM private key beside a PEM certificate (empty when the certificate file holds it).</summary>
    public string CertificateKeyFile { get; set; } = "";
    /// <summary>Password of a PKCS#12 certificate file.</summary>
    public string CertificatePassword { get; set; } = "";
    /// <summary>Seconds every answer is held back (fault tests only).</summary>
    public double AnswerDelaySeconds { get; set; } = 0;
}
