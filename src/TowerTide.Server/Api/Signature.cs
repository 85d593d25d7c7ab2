using System.Security.Cryptography;
using System.Text;
using TowerTide.Game;

namespace TowerTide.Server.Api;

/// <summary>
/// Checks the <c>password</c> field of a signed post: it must AES-decrypt, under the key and IV the
/// clients hold, to exactly the values the endpoint names, concatenated as <see cref="SignedText.Join"/> does.
/// Every copy of the game holds the key, so a match says the fields arrived as signed, not who signed them.
/// </summary>
public sealed class Signature
{
    readonly string key;
    readonly string iv;

    public Signature(SigningOptions options)
    {
        key = options.AesKey;
        iv = options.AesIv;
        // Fail at start-up, not on the first request, when the settings are broken.
        VeskSafety.DecryptAES(VeskSafety.EncryptAES("check", key, iv), key, iv);
    }

    public bool Matches(string password, params string[] expected)
    {
        string plain;
        try
        {
            plain = VeskSafety.DecryptAES(password, key, iv);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
        string want = SignedText.Join(expected);
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(plain), Encoding.UTF8.GetBytes(want));
    }
}
