using System.Buffers.Binary;

namespace TowerTide.Game;

/// <summary>The maps whose best replay the player has bought, kept under "replayKey".</summary>
public static class ReplayManager
{
    public const string REPLAY_KEY = "replayKey";

    /// <summary>Tag byte of an integer array block.</summary>
    const byte IntArrayTag = 1;

    /// <summary>Bought map ids; null until first used.</summary>
    public static List<int>? replayList;

    // The list belongs to the store it was read from; a new world (a restart) reads its own.
    static IPreferenceStore? loadedFrom;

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

    /// <summary>Base64 of tag 1 followed by each id as 4 bytes little-endian.</summary>
    public static string Encode(IReadOnlyList<int> ids)
    {
        var bytes = new byte[1 + 4 * ids.Count];
        bytes[0] = IntArrayTag;
        for (int i = 0; i < ids.Count; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + 4 * i, 4), ids[i]);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The ids of a stored block; an empty list and a log line when it is not one.</summary>
    public static List<int> Decode(string text)
    {
        var ids = new List<int>();
        var bytes = new byte[text.Length * 3 / 4 + 3];
        string? fault = null;
        if (!Convert.TryFromBase64String(text, bytes, out int len)) fault = "it is not Base64";
        else if (len < 1 || (len - 1) % 4 != 0) fault = $"its {len} bytes are not a tag and whole ids";
        else if (bytes[0] != IntArrayTag) fault = $"its tag is {bytes[0]}, not {IntArrayTag}";
        if (fault != null)
        {
            Log.Line($"bought replays under \"{REPLAY_KEY}\" ignored: {fault}");
            return ids;
        }
        for (int at = 1; at < len; at += 4)
            ids.Add(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at, 4)));
        return ids;
    }
}
