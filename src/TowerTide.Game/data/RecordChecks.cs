using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// What the records read from the server may hold. A list with a null entry, a map without its id (ids
/// start at 1), a repeated id, a negative
/// count or time, a version that is no version or a code that does not decode is refused whole (the
/// caller logs it and keeps what it had); a null list reads as empty.
/// </summary>
public static class RecordChecks
{
    /// <summary>Why <paramref name="m"/> cannot be used, or null.</summary>
    public static string? Map(MapInfo? m, string where)
    {
        if (m is null) return where + " is null";
        string Who() => where + " (map " + m.id.ToString(CultureInfo.InvariantCulture) + ")";
        // the server numbers maps from 1: a map without its id could not be played, rated or replayed
        if (m.id <= 0) return Who() + " has no id";
        if (m.playCount < 0) return Who() + " has a negative play count";
        if (m.record1 < 0 || m.record2 < 0 || m.record3 < 0) return Who() + " has a negative best time";
        if (m.PlayerID < 0 || m.playerID1 < 0 || m.playerID2 < 0 || m.playerID3 < 0) return Who() + " names a negative player id";
        if (m.background < 0) return Who() + " has a negative background";
        if (!float.IsFinite(m.versionRequire) || m.versionRequire < 0) return Who() + " requires no version (" + m.versionRequire.ToString(CultureInfo.InvariantCulture) + ")";
        m.ciList ??= new List<CityInfo>();
        if (m.ciList.Count > MapCode.MaxCities) return Who() + $" has more than {MapCode.MaxCities} cities";
        for (int i = 0; i < m.ciList.Count; i++)
        {
            if (m.ciList[i] is null) return Who() + $" has a null city {i}";
        }
        if (m.mapCode.Length > 0 && !MapCode.TryUnfold(m.mapCode, out _, out var reason)) return Who() + ": map code " + reason;
        if (m.isFullsCode.Length > 0 && !MapCode.TryDecodeFlags(m.isFullsCode, out _, out reason)) return Who() + ": full-city code " + reason;
        return null;
    }

    /// <summary>Every map usable and no id twice.</summary>
    public static string? Maps(IReadOnlyList<MapInfo?>? maps, string what)
    {
        if (maps is null) return null;
        var ids = new HashSet<int>();
        for (int i = 0; i < maps.Count; i++)
        {
            if (Map(maps[i], $"{what}[{i}]") is { } fault) return fault;
            if (!ids.Add(maps[i]!.id)) return $"{what} holds map {maps[i]!.id} twice";
        }
        return null;
    }

    /// <summary>A version number the notice can compare: finite and not negative.</summary>
    public static bool IsVersion(float v) => float.IsFinite(v) && v >= 0;
}

public partial class MapInfoList : ICheckedRecord
{
    public string? CheckRecord() => list is null ? "the reply holds no map list" : RecordChecks.Maps(list, "map");
}

public partial class NewVersions : ICheckedRecord
{
    public string? CheckRecord()
    {
        if (list is null) return "the reply holds no version list";
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is null) return $"version entry {i} is null";
            if (!RecordChecks.IsVersion(list[i].version)) return $"version entry {i} names no version ({list[i].version.ToString(CultureInfo.InvariantCulture)})";
        }
        return null;
    }
}

public partial class ProfileData : ICheckedRecord
{
    public string? CheckRecord()
    {
        myMaps ??= new(); maps1st ??= new(); maps2nd ??= new(); maps3rd ??= new();
        rank ??= Array.Empty<Rank>();
        var fault = RecordChecks.Maps(myMaps, "myMaps") ?? RecordChecks.Maps(maps1st, "maps1st")
            ?? RecordChecks.Maps(maps2nd, "maps2nd") ?? RecordChecks.Maps(maps3rd, "maps3rd");
        if (fault != null) return fault;
        var ids = new HashSet<int>();
        for (int i = 0; i < rank.Length; i++)
        {
            var r = rank[i];
            if (r is null) return $"rank row {i} is null";
            if (r.id <= 0) return $"rank row {i} names no player ({r.id})";
            if (!ids.Add(r.id)) return $"rank table holds player {r.id} twice";
            if (r.MyMapCount < 0 || r.r1st < 0 || r.r2nd < 0 || r.r3rd < 0 || r.rank <= 0) return $"rank row {i} holds a negative count or no rank";
        }
        return null;
    }
}
