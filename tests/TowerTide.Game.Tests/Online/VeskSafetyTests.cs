/*
 * Checks the hashing, encryption and random strings of VeskSafety, the loading of ClientSettings
 * and the name check in NameRules. The cipher tests share one settings object, loaded once, and
 * pass its Base64 keys in explicitly. Settings.Apply hands the same keys to VeskSafety, which the
 * one-argument EncryptAES then uses.
 */
using System.Security.Cryptography;
using TowerTide.Game;

namespace TowerTide.Game.Tests.online;

public class VeskSafetyTests
{
    static readonly ClientSettings Settings = ClientSettings.Load();

    [Fact]
    public void Md5_digests()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", VeskSafety.GetMd5Hash(""));
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", VeskSafety.GetMd5Hash("The quick brown fox jumps over the lazy dog"));
        string h = VeskSafety.GetMd5Hash("TowerTide");
        // The hash may be given in upper or lower case hex, but the hashed text is case-sensitive.
        Assert.True(VeskSafety.VerifyMd5Hash("TowerTide", h.ToUpperInvariant()));
        Assert.False(VeskSafety.VerifyMd5Hash("towertide", h));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Ann1234salt")]
    [InlineData("塔潮 — ünïcödé 🏰")]
    public void Ciphers_round_trip(string text)
    {
        string aes = VeskSafety.EncryptAES(text, Settings.AesKey, Settings.AesIv);
        Assert.Equal(text, VeskSafety.DecryptAES(aes, Settings.AesKey, Settings.AesIv));
        string des = VeskSafety.Encrypt3DES(text, Settings.TripleDesKey, Settings.TripleDesIv);
        Assert.Equal(text, VeskSafety.Decrypt3DES(des, Settings.TripleDesKey, Settings.TripleDesIv));
        // Padding adds a whole block even to empty text: 16 bytes for AES make 24 Base64
        // characters, and 8 bytes for Triple DES make 12.
        if (text.Length == 0)
        {
            Assert.Equal(24, aes.Length); // one padded block
            Assert.Equal(12, des.Length);
        }
    }

    [Fact]
    public void Aes_is_plain_cbc_pkcs7_with_the_decoded_key()
    {
        // The server decrypts with the platform's own AES; both sides must agree byte for byte.
        using var aes = Aes.Create();
        aes.Key = Convert.FromBase64String(Settings.AesKey);
        string expected = Convert.ToBase64String(
            aes.EncryptCbc("abc"u8.ToArray(), Convert.FromBase64String(Settings.AesIv), PaddingMode.PKCS7));
        Assert.Equal(expected, VeskSafety.EncryptAES("abc", Settings.AesKey, Settings.AesIv));
    }

    [Fact]
    public void Settings_file_carries_keys_of_the_right_sizes()
    {
        Assert.Equal("http://127.0.0.1:5080", Settings.ServerUrl);
        // These are Base64 lengths: 44 characters hold a 32-byte AES key, 24 a 16-byte IV, 32 a
        // 24-byte Triple DES key and 12 an 8-byte IV.
        Assert.Equal((44, 24, 32, 12), (Settings.AesKey.Length, Settings.AesIv.Length, Settings.TripleDesKey.Length, Settings.TripleDesIv.Length));
        Settings.Apply();
        Assert.True(VeskSafety.IsConfigured);
        // Encrypting with the applied keys and decrypting with the explicit ones shows that both
        // are the same.
        Assert.Equal("x", VeskSafety.DecryptAES(VeskSafety.EncryptAES("x"), Settings.AesKey, Settings.AesIv));
        var instance = new VeskSafety();
        Assert.Equal(Settings.TripleDesKey, instance.A_KEY);
    }

    [Theory]
    [InlineData("not base64", "AAAAAAAAAAAAAAAAAAAAAA==")] // ciphertext not Base64
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==", "AAAAAAAAAAAAAAAAAAAAAA==")] // padding does not check out under this key
    public void Bad_ciphertext_raises(string cipherText, string iv)
    {
        // The two cases fail at different stages, decoding and removing the padding, so any
        // exception type is accepted.
        Assert.ThrowsAny<Exception>(() => VeskSafety.DecryptAES(cipherText, Settings.AesKey, iv));
    }

    [Fact]
    public void Bad_key_size_raises()
    {
        // Four Base64 characters give 3 bytes, while AES takes keys of 16, 24 or 32.
        Assert.ThrowsAny<CryptographicException>(() => VeskSafety.EncryptAES("x", "AAAA", Settings.AesIv));
    }

    [Fact]
    public void Random_strings_use_the_alphabet()
    {
        Assert.Equal("", VeskSafety.RandomString(0));
        string s = VeskSafety.RandomString(2000);
        Assert.Equal(2000, s.Length);
        Assert.All(s, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        // 26 upper case letters, 26 lower case letters and 10 digits make 62. With 2000 even
        // draws, missing one of them is practically impossible.
        Assert.Equal(62, s.Distinct().Count());
    }

    [Fact]
    public void Missing_settings_file_gives_empty_settings()
    {
        // Neither the directory nor the file exists, and Load must answer with empty settings
        // instead of throwing.
        var s = ClientSettings.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-tt", "client.json"));
        Assert.Equal("", s.ServerUrl);
    }
}

public class NameRulesTests
{
    /// <summary>
    /// A null hint means that the name is accepted. Ten characters pass and eleven do not, and the
    /// space rule comes before the length rule: "abcdefghij " has eleven characters but gets
    /// HintSpace. A tab counts as a space.
    /// </summary>
    [Theory]
    [InlineData("Ann", null)]
    [InlineData(" Ann", NameRules.HintSpace)]
    [InlineData("Ann\t", NameRules.HintSpace)]
    [InlineData("An;n", NameRules.HintCharacters)]
    [InlineData("A\"n", NameRules.HintCharacters)]
    [InlineData("O'Neil", NameRules.HintCharacters)]
    [InlineData("abcdefghijk", NameRules.HintTooLong)]
    [InlineData("abcdefghij", null)]
    [InlineData("abcdefghij ", NameRules.HintSpace)]
    [InlineData("", NameRules.HintEmpty)]
    public void Rules_in_order(string name, string? hint)
    {
        Assert.Equal(hint, NameRules.Check(name));
    }
}
