using System.Security.Cryptography;
using System.Text;

namespace Hopfall;

/// <summary>
/// Seals the account password for the save file: AES-256-GCM with a key derived (HKDF-SHA256)
/// from a random secret that this install keeps in its own file under the data folder, never in
/// the profile. A sealed value reads "enc1:" + base64(nonce | tag | cipher text). Values without
/// the prefix are passwords saved in the clear by older builds and are taken as they are.
/// Failures are logged without the password and answered with none.
/// </summary>
public static class ProfilePassword
{
    public const string Prefix = "enc1:";
    public const string KeyFolder = "Keys";
    public const string KeyFileName = "profile.key";

    const int SecretSize = 32, NonceSize = 12, TagSize = 16;
    static readonly byte[] Purpose = Encoding.UTF8.GetBytes("Hopfall UserInfo.Password v1");

    /// <summary>The file that holds this install's secret.</summary>
    public static string KeyFilePath => Path.Combine(DataPath.PersistentDataPath(), KeyFolder, KeyFileName);

    public static bool IsSealed(string? stored) => stored != null && stored.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The sealed form of <paramref name="password"/>; empty stays empty; none when it cannot be sealed.</summary>
    public static string? Protect(string? password)
    {
        if (string.IsNullOrEmpty(password)) return password;
        var key = Key(create: true);
        if (key == null) return None("the account password is left out of the save: no key");
        var plain = Encoding.UTF8.GetBytes(password);
        try
        {
            var sealedBytes = new byte[NonceSize + TagSize + plain.Length];
            var nonce = sealedBytes.AsSpan(0, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using var aes = new AesGcm(key, TagSize);
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize), Purpose);
            return Prefix + Convert.ToBase64String(sealedBytes);
        }
        catch (Exception e)
        {
            return None("the account password is left out of the save: " + e.GetType().Name);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>The password from its stored form; a clear one as it is; none when a sealed one cannot be opened.</summary>
    public static string? Unprotect(string? stored)
    {
        var password = Open(stored, out var why);
        return why == null ? password : None(why);
    }

    /// <summary>
    /// As <see cref="Unprotect"/>, without a log line: <paramref name="why"/> says why a sealed value
    /// could not be opened (none when it could, or when the value was not sealed).
    /// </summary>
    public static string? Open(string? stored, out string? why)
    {
        why = null;
        if (!IsSealed(stored)) return stored;
        var key = Key(create: false);
        if (key == null)
        {
            why = "the saved account password cannot be opened: this install has no usable key";
            return null;
        }
        try
        {
            var sealedBytes = Convert.FromBase64String(stored!.Substring(Prefix.Length));
            if (sealedBytes.Length < NonceSize + TagSize)
            {
                why = "the saved account password is damaged";
                return null;
            }
            var plain = new byte[sealedBytes.Length - NonceSize - TagSize];
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize), plain, Purpose);
            var text = Encoding.UTF8.GetString(plain);
            CryptographicOperations.ZeroMemory(plain);
            return text;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            why = "the saved account password cannot be opened: " + e.GetType().Name;
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    static string? None(string why)
    {
        Debug.LogWarning("ProfilePassword: " + why);
        return null;
    }

    /// <summary>The key of this install; with <paramref name="create"/> a missing or damaged secret is made anew.</summary>
    static byte[]? Key(bool create)
    {
        try
        {
            var path = KeyFilePath;
            var secret = FileHelper.ReadBytes(path);
            if (secret is not { Length: SecretSize })
            {
                if (!create) return null;
                if (secret != null) Debug.LogWarning("ProfilePassword: the key file is damaged, a new one is made");
                secret = RandomNumberGenerator.GetBytes(SecretSize);
                if (!WriteSecret(path, secret)) return null;
            }
            var key = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, SecretSize, salt: null, info: Purpose);
            CryptographicOperations.ZeroMemory(secret);
            return key;
        }
        catch (Exception e)
        {
            Debug.LogWarning("ProfilePassword: the key is not available: " + e.Message);
            return null;
        }
    }

    static bool WriteSecret(string path, byte[] secret)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (!FileHelper.WriteBytes(path, secret)) return false;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // A replaced damaged key must not linger beside the new one.
        File.Delete(path + FileHelper.BackupSuffix);
        return true;
    }
}
