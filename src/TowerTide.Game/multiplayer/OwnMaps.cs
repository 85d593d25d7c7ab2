namespace TowerTide.Game;

/// <summary>
/// The maps this player made in the editor, kept on this machine (newest first, a few of them) so two
/// players can battle on them with no game server at all.
/// </summary>
public static class OwnMaps
{
    public const string KEY_OWN_MAPS = "pvpOwnMaps";
    public const int Kept = 8;

    public static List<MapInfo> All()
    {
        string text = PlayerPrefs.GetString(KEY_OWN_MAPS);
        if (text.Length == 0) return new List<MapInfo>();
        try
        {
            var list = GameJson.Deserialize<List<MapInfo>>(text) ?? new List<MapInfo>();
            // a stored list is outside data too: only maps that make a battle
            return list.Where(m => m is not null && m.mapCode.Length > 0 && GameManager.CheckMap(m.GetCityInfoList()) is null).Take(Kept).ToList();
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Line("own maps unreadable, left aside: " + e.Message);
            return new List<MapInfo>();
        }
    }

    /// <summary>Keeps a map the player made (the same cities again move to the front).</summary>
    public static void Remember(MapInfo map)
    {
        string code = map.GetMapCode();
        if (code.Length == 0) return;
        var list = All();
        list.RemoveAll(m => m.mapCode == code);
        var copy = GameJson.Deserialize<MapInfo>(GameJson.Serialize(map))!;
        copy.mapCode = code;
        copy.ciList = new List<CityInfo>();
        copy.isFullsCode = MapCode.BoolArrayToString(map.GetIsFulls());
        copy.bestReplay = "";
        if (copy.name.Length == 0) copy.name = DateTime.Now.ToString("MMM d HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        list.Insert(0, copy);
        if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
        PlayerPrefs.SetString(KEY_OWN_MAPS, GameJson.Serialize(list));
        PlayerPrefs.Save();
    }
}
