using System.Globalization;
using System.Security.Cryptography;

namespace TowerTide.Game;

/// <summary>
/// Who this device is to a two-player host, kept in the preferences: a random token made once, so a host
/// takes back the same player after a drop or a restart, and the battle this device was last in, so a
/// restarted game can offer the way back while the host still waits.
/// </summary>
public static class PvpIdentity
{
    public const string KEY_TOKEN = "pvpToken";
    public const string KEY_LAST_BATTLE = "pvpLastBattle";

    public static string Token
    {
        get
        {
            string t = PlayerPrefs.GetString(KEY_TOKEN);
            if (t.Length == 32 && t.All(char.IsAsciiHexDigit)) return t;
            t = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            PlayerPrefs.SetString(KEY_TOKEN, t);
            PlayerPrefs.Save();
            return t;
        }
    }

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Notes that this device plays a battle hosted at <paramref name="address"/>:<paramref name="port"/> now.</summary>
    public static void NoteBattle(string address, int port)
    {
        PlayerPrefs.SetString(KEY_LAST_BATTLE, address + " " + port.ToString(CultureInfo.InvariantCulture) + " " + Now.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    public static void ForgetBattle()
    {
        if (!PlayerPrefs.HasKey(KEY_LAST_BATTLE)) return;
        PlayerPrefs.DeleteKey(KEY_LAST_BATTLE);
        PlayerPrefs.Save();
    }

    /// <summary>The host of the battle this device was in less than <paramref name="withinSeconds"/> ago, if any.</summary>
    public static (string address, int port)? RecentBattle(double withinSeconds)
    {
        var parts = PlayerPrefs.GetString(KEY_LAST_BATTLE).Split(' ');
        if (parts.Length != 3 || !LobbyManager.ParseAddress(parts[0], out var host, out _)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long at))
            return null;
        long age = Now - at;
        return age >= 0 && age <= withinSeconds ? (host, port) : null;
    }
}
