using System.Security.Cryptography;
using System.Text;

namespace TowerTide.Game;

/// <summary>
/// Digests, ciphers and random strings. Keys are Base64 texts taken from the settings
/// (<see cref="Configure"/>); nothing here holds a key of its own.
/// </summary>
public class VeskSafety
{
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>AES-256 key (44 Base64 characters) shared with the game server; signs requests.</summary>
    public static string S_KEY { get => keys.Value.aesKey; private set => keys.Value = keys.Value with { aesKey = value }; }

    /// <summary>AES IV (24 Base64 characters) shared with the game server.</summary>
    public static string S_IV { get => keys.Value.aesIv; private set => keys.Value = keys.Value with { aesIv = value }; }

    static string defaultAKey => keys.Value.desKey;
    static string defaultAIv => keys.Value.desIv;

    // the keys of the client settings each world reads (tests use several)
    sealed record Keys(string aesKey, string aesIv, string desKey, string desIv);
    static readonly WorldValue<Keys> keys = new(() => new Keys("", "", "", ""));

    /// <summary>Three-key triple-DES key (32 Base64 characters).</summary>
    public string A_KEY = defaultAKey;

    /// <summary>Triple-DES IV (12 Base64 characters).</summary>
    public string A_IV = defaultAIv;

    public static bool IsConfigured => S_KEY.Length > 0 && S_IV.Length > 0;

    public static void Configure(string aesKey, string aesIv, string tripleDesKey, string tripleDesIv)
    {
        keys.Value = new Keys(aesKey, aesIv, tripleDesKey, tripleDesIv);
    }

    public static string GetMd5Hash(string input)
    {
        byte[] hash = MD5.HashData(Encoding.UTF8.GetBytes(input));
        return Convert.ToHexStringLower(hash);
    }

    public static bool VerifyMd5Hash(string input, string md5Hash) =>
        string.Equals(GetMd5Hash(input), md5Hash, StringComparison.OrdinalIgnoreCase);

    public static string EncryptAES(string plainText) => EncryptAES(plainText, S_KEY, S_IV);

    public static string EncryptAES(string plainText, string key, string iv)
    {
        using var aes = SetUp(Aes.Create(), key, iv);
        return Encrypt(aes, plainText);
    }

    public static string DecryptAES(string encryptedText, string key, string iv)
    {
        using var aes = SetUp(Aes.Create(), key, iv);
        return Decrypt(aes, encryptedText);
    }

    public static string Encrypt3DES(string plainText, string key, string iv)
    {
        using var des = SetUp(TripleDES.Create(), key, iv);
        return Encrypt(des, plainText);
    }

    public static string Decrypt3DES(string encryptedText, string key, string iv)
    {
        using var des = SetUp(TripleDES.Create(), key, iv);
        return Decrypt(des, encryptedText);
    }

    /// <summary>CBC with PKCS#7; key and IV are used as they decode, with no derivation.</summary>
    public static T SetUp<T>(T cipher, string key, string iv) where T : SymmetricAlgorithm
    {
        cipher.Mode = CipherMode.CBC;
        cipher.Padding = PaddingMode.PKCS7;
        cipher.Key = Convert.FromBase64String(key);
        cipher.IV = Convert.FromBase64String(iv);
        return cipher;
    }

    /// <summary>Uniform over the 62 letters and digits. Drawn from the system's secure generator so salts do not repeat within a clock tick.</summary>
    public static string RandomString(int length) => RandomNumberGenerator.GetString(Alphabet, length);

    static string Encrypt(SymmetricAlgorithm cipher, string plainText)
    {
        using var enc = cipher.CreateEncryptor();
        byte[] data = Encoding.UTF8.GetBytes(plainText);
        return Convert.ToBase64String(enc.TransformFinalBlock(data, 0, data.Length));
    }

    static string Decrypt(SymmetricAlgorithm cipher, string encryptedText)
    {
        using var dec = cipher.CreateDecryptor();
        byte[] data = Convert.FromBase64String(encryptedText);
        return Encoding.UTF8.GetString(dec.TransformFinalBlock(data, 0, data.Length));
    }
}
