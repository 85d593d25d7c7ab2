using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using TowerTide.Engine;

namespace TowerTide.Game;

/// <summary>
/// The text forms of a map: the map code (cities) and the full-city code (flags).
/// Codes come from the server and other players too, so bad text is rejected whole, never thrown.
/// </summary>
public static class MapCode
{
    /// <summary>Tag byte of a boolean array block.</summary>
    const byte BoolArrayTag = 2;

    const int HeadSize = 5;

    /// <summary>No map comes near this; a larger count is a broken or hostile code, not an allocation to make.</summary>
    public const int MaxFlags = 65536;

    /// <summary>A map code holds at most this many cities; a longer one would freeze the battle that builds them.</summary>
    public const int MaxCities = 1024;

    public static string BuildCode(IEnumerable<CityInfo> cities)
    {
        var sb = new StringBuilder();
        foreach (var c in cities) sb.Append(c.ToString()).Append('/');
        return sb.ToString();
    }

    /// <summary>The cities of a map code in code order; no cities (and one log line) when the code is malformed.</summary>
    public static List<CityInfo> UnfoldString(string? mapCode)
    {
        if (TryUnfold(mapCode, out var cities, out var reason)) return cities;
        Log.Line("map code rejected: " + reason);
        return new List<CityInfo>();
    }

    public static bool TryUnfold(string? mapCode, out List<CityInfo> cities, out string reason)
    {
        cities = new List<CityInfo>();
        reason = "";
        if (string.IsNullOrEmpty(mapCode)) return true;

        if (mapCode.Length > MaxCities * 64)
        {
            reason = $"the code is {mapCode.Length} characters long, more than {MaxCities} cities can take";
            return false;
        }
        string[] pieces = mapCode.Split('/');
        if (pieces.Length - 1 > MaxCities)
        {
            reason = $"it names {pieces.Length - 1} cities, more than {MaxCities}";
            return false;
        }
        // The piece after the last "/" is ignored: empty in a well-formed code.
        for (int i = 0; i < pieces.Length - 1; i++)
        {
            string[] f = pieces[i].Split(',');
            if (f.Length < 4)
            {
                reason = $"city {i} \"{Clip(pieces[i])}\" has fewer than four fields";
                cities = new List<CityInfo>();
                return false;
            }
            var v = new int[4];
            for (int k = 0; k < 4; k++)
            {
                if (!int.TryParse(f[k], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[k]))
                {
                    reason = $"city {i} field {k} \"{Clip(f[k])}\" is not a number";
                    cities = new List<CityInfo>();
                    return false;
                }
            }
            cities.Add(new CityInfo(v[0], v[1], v[2], v[3]));
        }
        return true;
    }

    public static string BoolArrayToString(bool[] flags)
    {
        int n = flags.Length;
        var bytes = new byte[(n + 7) / 8 + HeadSize];
        bytes[0] = BoolArrayTag;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1, 4), n);
        for (int i = 0; i < n; i++)
            if (flags[i]) bytes[HeadSize + i / 8] |= (byte)(1 << (i % 8));
        return Convert.ToBase64String(bytes);
    }

    /// <summary>Exactly the count the block names; flags past the bits present read false. No flags when malformed.</summary>
    public static bool[] StringToBoolArray(string? text)
    {
        if (TryDecodeFlags(text, out var flags, out var reason)) return flags;
        Log.Line("full-city code rejected: " + reason);
        return Array.Empty<bool>();
    }

    public static bool TryDecodeFlags(string? text, out bool[] flags, out string reason)
    {
        flags = Array.Empty<bool>();
        reason = "";
        text ??= "";
        var bytes = new byte[text.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out int len))
        {
            reason = $"\"{Clip(text)}\" is not Base64";
            return false;
        }
        if (len < HeadSize)
        {
            reason = $"\"{Clip(text)}\" is {len} bytes, shorter than the five-byte head";
            return false;
        }
        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1, 4));
        if (n < 0 || n > MaxFlags)
        {
            reason = $"flag count {n} is out of range";
            return false;
        }
        int bits = (len - HeadSize) * 8;
        flags = new bool[n];
        for (int i = 0; i < n && i < bits; i++)
            flags[i] = (bytes[HeadSize + i / 8] & (1 << (i % 8))) != 0;
        return true;
    }

    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
