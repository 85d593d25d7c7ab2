using System.Globalization;
using System.Text.Json.Serialization;

namespace TowerTide.Game;

/// <summary>One map: identity, content and the server's statistics. Public fields travel as JSON by name.</summary>
public class MapInfo
{
    /// <summary>What the server writes when it has no upload time.</summary>
    public const string NoUploadTime = "0000-00-00 00:00:00";

    /// <summary>The server writes its local time, eight hours ahead of UTC.</summary>
    static readonly TimeSpan ServerClockOffset = TimeSpan.FromHours(8);

    public int id;
    public string name = "";
    public string uploadedTime = "";
    [JsonIgnore] public DateTime uploadedTimeD;
    public int PlayerID;
    public string userName = "";
    public List<CityInfo> ciList = new();
    public string mapCode = "";
    public int playCount;
    public string bestReplay = "";
    public int record1;
    public int record2;
    public int record3;
    public string playerName1 = "";
    public string playerName2 = "";
    public string playerName3 = "";
    public int playerID1;
    public int playerID2;
    public int playerID3;
    public int background;
    public string isFullsCode = "";
    public float versionRequire;

    /// <summary>Decoded full-city flags; set by the editor, filled lazily from <see cref="isFullsCode"/>.</summary>
    [JsonIgnore] public bool[]? isFulls { get; set; }

    public MapInfo() { }

    public MapInfo(List<CityInfo> ciList)
    {
        this.ciList = ciList;
    }

    public MapInfo(int id, string name, List<CityInfo> ciList)
    {
        this.id = id;
        this.name = name;
        this.ciList = ciList;
    }

    public MapInfo(int id, string name, string mapCode)
    {
        this.id = id;
        this.name = name;
        this.mapCode = mapCode;
    }

    public List<CityInfo> GetCityInfoList()
    {
        if (ciList is { Count: > 0 }) return ciList;
        ciList = MapCode.UnfoldString(mapCode);
        return ciList;
    }

    public string GetMapCode() =>
        !string.IsNullOrEmpty(mapCode) ? mapCode : MapCode.BuildCode(ciList ?? new List<CityInfo>());

    /// <summary>One flag per city; missing flags (a short or rejected code) read as not full.</summary>
    public bool[] GetIsFulls()
    {
        if (isFulls != null) return isFulls;
        int cities = GetCityInfoList().Count;
        bool[] flags = string.IsNullOrEmpty(isFullsCode) ? Array.Empty<bool>() : MapCode.StringToBoolArray(isFullsCode);
        if (flags.Length < cities) Array.Resize(ref flags, cities);
        isFulls = flags;
        return flags;
    }

    public override string ToString() => name + ";" + mapCode;

    public string GetDetail() => "#" + id.ToString(CultureInfo.InvariantCulture) + " by " + userName;

    /// <summary>The card's line of <see cref="GetDetail"/> in the interface language.</summary>
    public string GetDetailShown()
    {
        if (!VeskText.isChinese) return GetDetail();
        // the name is only ever an argument, never part of the pattern
        try { return string.Format(CultureInfo.InvariantCulture, VeskText.Translate("#{0} by {1}"), id, userName); }
        catch (FormatException) { return GetDetail(); }
    }

    public string GetUploadedTime() => GetUploadedTime(DateTime.UtcNow);

    /// <summary>How long ago the map was uploaded, seen from <paramref name="nowUtc"/>.</summary>
    public string GetUploadedTime(DateTime nowUtc)
    {
        if (uploadedTime == NoUploadTime
            || !DateTime.TryParseExact(uploadedTime, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture,
                DateTimeStyles.None, out var serverTime))
            return VeskText.Translate("long time ago");

        uploadedTimeD = DateTime.SpecifyKind(serverTime - ServerClockOffset, DateTimeKind.Utc);
        var age = nowUtc - uploadedTimeD;
        // A server clock slightly ahead of ours must not read as a negative age.
        if (age < TimeSpan.Zero) age = TimeSpan.Zero;

        if (age < TimeSpan.FromHours(1)) return Ago(age.TotalMinutes, " minutes ago");
        if (age < TimeSpan.FromDays(1)) return Ago(age.TotalHours, " hours ago");
        if (age < TimeSpan.FromDays(3)) return Ago(age.TotalDays, " days ago");
        return uploadedTimeD.ToString("d", CultureInfo.CurrentCulture);
    }

    // one of a unit reads "1 minute ago", not "1 minutes ago"
    static string Ago(double amount, string key)
    {
        double n = Math.Round(amount, MidpointRounding.ToEven);
        if (n == 1) key = key.Replace("s ago", " ago", StringComparison.Ordinal);
        return n.ToString(CultureInfo.InvariantCulture) + VeskText.Translate(key);
    }
}

/// <summary>Wrapper of a server map list.</summary>
public partial class MapInfoList
{
    public MapInfo[] list = Array.Empty<MapInfo>();
}

/// <summary>The maps of one challenge list kept after download, newest first.</summary>
public class MapInfosCache
{
    public List<MapInfo> list = new();
}
