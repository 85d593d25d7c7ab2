namespace TowerTide.Game;

/// <summary>The maps whose best replay the player has bought, kept under "replayKey".</summary>
public static class ReplayManager
{
    public const string REPLAY_KEY = "replayKey";

    /// <summary>Bought map ids; null until first used.</summary>
    public static List<int>? replayList { get => replayList_w.Value; set => replayList_w.Value = value; }
    static readonly WorldValue<List<int>?> replayList_w = new(() => null);
    // The list belongs to the store it was read from; a new world (a restart) reads its own.
    static IPreferenceStore? loadedFrom { get => loadedFrom_w.Value; set => loadedFrom_w.Value = value; }
    static readonly WorldValue<IPreferenceStore?> loadedFrom_w = new(() => null);

    static List<int> List
    {
        get
        {
            if (replayList == null || !ReferenceEquals(loadedFrom, World.Current.Prefs)) Load();
            return replayList!;
        }
    }

    public static void Load()
    {
        loadedFrom = World.Current.Prefs;
        replayList = PlayerPrefs.HasKey(REPLAY_KEY) ? Decode(PlayerPrefs.GetString(REPLAY_KEY)) : new List<int>();
    }

    public static int count() => List.Count;

    public static bool hasBuyRplay(int mapID) => List.Contains(mapID);

    /// <summary>Adds a bought map and writes the whole list to disk at once.</summary>
    public static void OnBuyReplay(int mapID)
    {
        var list = List;
        list.Add(mapID);
        PlayerPrefs.SetString(REPLAY_KEY, Encode(list));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Pays <paramref name="cost"/> coins and records the map as bought in one write of the preference
    /// store, so a crash can neither take the coins without the replay nor give the replay for free.
    /// </summary>
    public static void Buy(int mapID, int cost, VeskServer? server)
    {
        var list = List;
        int before = list.Count;
        try
        {
            PlayerPrefs.Batch(() =>
            {
                server?.AddMoney(-cost);
                OnBuyReplay(mapID);
            });
        }
        catch
        {
            // the store put its values back; the list and the balance in memory follow it
            if (list.Count > before) list.RemoveRange(before, list.Count - before);
            server?.ReloadMoney();
            throw;
        }
    }

    /// <summary>Base64 of tag 1 followed by each id as 4 bytes little-endian.</summary>
    public static string Encode(IReadOnlyList<int> ids) => PrefArrays.IntArrayToString(ids);

    /// <summary>The ids of a stored block, each once; an empty list and a log line when it is not one.</summary>
    public static List<int> Decode(string text)
    {
        if (!PrefArrays.TryStringToIntArray(text, out var values, out var fault))
        {
            Log.Line($"bought replays under \"{REPLAY_KEY}\" ignored: {fault}");
            return new List<int>();
        }
        var ids = values.Distinct().ToList();
        if (ids.Count < values.Length) Log.Line($"bought replays under \"{REPLAY_KEY}\" name a map more than once; each is kept once");
        return ids;
    }
}
