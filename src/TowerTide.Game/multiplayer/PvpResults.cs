namespace TowerTide.Game;

/// <summary>
/// Two-player results kept on this machine: wins and losses against each opponent by name, and in all.
/// One preference key holds them, written whole, so a crash never leaves half a record.
/// </summary>
public static class PvpResults
{
    public const string KEY_RESULTS = "pvpResults";
    /// <summary>Opponents kept; the oldest goes first when more come.</summary>
    public const int MaxOpponents = 50;

    public sealed class Line
    {
        public string opponent { get; set; } = "";
        public int wins { get; set; }
        public int losses { get; set; }
    }

    public static List<Line> All()
    {
        string text = PlayerPrefs.GetString(KEY_RESULTS);
        if (text.Length == 0) return new List<Line>();
        try
        {
            return (GameJson.Deserialize<List<Line>>(text) ?? new List<Line>())
                .Where(l => l is not null && l.wins >= 0 && l.losses >= 0).Take(MaxOpponents).ToList();
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Line("two-player results unreadable, started again: " + e.Message);
            return new List<Line>();
        }
    }

    public static void Record(string opponent, bool won)
    {
        opponent = Engine.Net.PeerText.Clean(opponent, LobbyPlayer.MaxNameLength);
        var all = All();
        var line = all.FirstOrDefault(l => l.opponent == opponent);
        if (line is null) all.Add(line = new Line { opponent = opponent });
        // the latest opponent last, so the oldest leaves first
        all.Remove(line);
        all.Add(line);
        if (won) line.wins++;
        else line.losses++;
        if (all.Count > MaxOpponents) all.RemoveRange(0, all.Count - MaxOpponents);
        PlayerPrefs.SetString(KEY_RESULTS, GameJson.Serialize(all));
        PlayerPrefs.Save();
    }

    /// <summary>(wins, losses) against one opponent, or in all when the name is null.</summary>
    public static (int wins, int losses) Against(string? opponent)
    {
        var lines = All().Where(l => opponent is null || l.opponent == opponent).ToList();
        return (lines.Sum(l => l.wins), lines.Sum(l => l.losses));
    }
}
