using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Hopfall.Server;

/// <summary>
/// The server's own keys: the request signing key and the key that hashes the secrets it hands out.
/// Made at first start and kept in a file beside the database that only its owner may read.
/// </summary>
public sealed class ServerKeys
{
    public string SigningKey { get; }
    readonly byte[] secretKey;

    ServerKeys(string signingKey, byte[] secretKey)
    {
        SigningKey = signingKey;
        this.secretKey = secretKey;
    }

    /// <summary>Keys for a handler made without a server (tools, fuzzing): the set signing key, a fresh secret key.</summary>
    public static ServerKeys Ephemeral(ServerOptions options) => new(options.SigningKey, RandomNumberGenerator.GetBytes(32));

    /// <summary>Where the key file lives: KeyFile, or beside the database with the extension .keys.</summary>
    public static string FileOf(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.KeyFile)) return Path.GetFullPath(options.KeyFile);
        return Path.ChangeExtension(Path.GetFullPath(options.DatabasePath), ".keys");
    }

    /// <summary>The keys the settings give, the rest from the key file (made when missing).</summary>
    public static ServerKeys Load(ServerOptions options)
    {
        var needFile = (options.SigningKey.Length == 0 && options.OwnSigningKey) || options.SecretKey.Length == 0;
        var file = needFile ? LoadOrCreate(FileOf(options)) : null;
        var signing = options.SigningKey.Length > 0 ? options.SigningKey : options.OwnSigningKey ? file!.Signing : "";
        var secret = options.SecretKey.Length > 0 ? Encoding.UTF8.GetBytes(options.SecretKey) : Convert.FromBase64String(file!.Secrets);
        if (signing.Length == 0 && !IsLoopback(options.Host) && !options.AllowEmptySigningKey)
            throw new InvalidOperationException($"Host {options.Host} is not loopback and the signing key is empty: anyone could forge requests; set SigningKey, OwnSigningKey=true, or AllowEmptySigningKey=true to accept that");
        return new ServerKeys(signing, secret);
    }

    internal static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var a) && IPAddress.IsLoopback(a));

    sealed record KeyFileContent(string Signing, string Secrets);

    static KeyFileContent LoadOrCreate(string path)
    {
        if (File.Exists(path)) return Read(path);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var made = new KeyFileContent(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        var temp = path + "." + Environment.ProcessId + ".tmp";
        var open = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) open.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, open))
        {
            JsonSerializer.Serialize(f, made);
            f.Flush(true);
        }
        try { File.Move(temp, path, overwrite: false); }
        catch (IOException) when (File.Exists(path))
        {
            // Another process started beside this one made it first: both use that one.
            File.Delete(temp);
            return Read(path);
        }
        return made;
    }

    static KeyFileContent Read(string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var content = JsonSerializer.Deserialize<KeyFileContent>(File.ReadAllText(path));
        if (content == null || content.Signing.Length == 0 || content.Secrets.Length == 0)
            throw new InvalidDataException("the key file " + path + " is damaged; move it away to have new keys made (every account's password is then lost)");
        return content;
    }

    const string SecretPrefix = "hmac-sha256$";

    /// <summary>The stored form of a secret the server made itself (long and random: a fast keyed hash is enough).</summary>
    public string HashSecret(string secret) =>
        SecretPrefix + Convert.ToBase64String(HMACSHA256.HashData(secretKey, Encoding.UTF8.GetBytes(secret)));

    /// <summary>Whether the stored form is one this server's keyed hash made.</summary>
    public static bool IsKeyedHash(string stored) => stored.StartsWith(SecretPrefix, StringComparison.Ordinal);

    public bool VerifySecret(string stored, string secret)
    {
        byte[] expected;
        try { expected = Convert.FromBase64String(stored[SecretPrefix.Length..]); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(expected, HMACSHA256.HashData(secretKey, Encoding.UTF8.GetBytes(secret)));
    }
}
