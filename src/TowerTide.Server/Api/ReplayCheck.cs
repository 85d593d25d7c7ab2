using System.Text.Json;
using TowerTide.Game;

namespace TowerTide.Server.Api;

/// <summary>
/// Checks, before any battle is played, that a best-time upload carries a replay text of the game's
/// form: one JSON object of exactly the replay's members, arrays of the right kinds, parallel lists of
/// equal length, ids of cities of the map, owners that are teams, times that never decrease and stay
/// within the claimed winning time, and no more moves and city events than a battle of that length
/// holds. What is stored is the replay written out again in its one compact form, so its size follows
/// from its moves and events and nothing else.
/// </summary>
public static class ReplayCheck
{
    static readonly string[] IntMembers = { "toIDs", "times", "cityIDs", "teams", "pops", "timeCitys" };

    static readonly HashSet<string> Members = new(IntMembers) { "fromIDstring" };

    /// <summary>Orders a battle can hold per second of its length, every team together; the computer opponents give about one.</summary>
    public const int MovesPerSecond = 4;

    /// <summary>Entries any battle may hold whatever its length (the first seconds are busy).</summary>
    const int Headroom = 20;

    /// <summary>Null when the replay is sound, with its compact form; otherwise why not.</summary>
    public static string? Problem(string text, int cityCount, int sec, out string compact)
    {
        compact = "";
        string? problem = Structure(text, cityCount, sec);
        if (problem != null) return problem;
        var code = VeskCode.FromJson(text, out string error);
        if (code == null) return "replay is not valid: " + error;
        compact = code.ToJson();
        return null;
    }

    /// <summary>
    /// Whether two replays hold the same orders at the same hundredths: one player's battle, whatever its
    /// city events say. Two players' own wins never do.
    /// </summary>
    public static bool SameMoves(string replay, string other)
    {
        if (other.Length == 0) return false;
        var a = VeskCode.FromJson(replay, out _);
        var b = VeskCode.FromJson(other, out _);
        return a != null && b != null && a.MoveCount > 0
            && a.fromIDstring.SequenceEqual(b.fromIDstring) && a.toIDs.SequenceEqual(b.toIDs) && a.times.SequenceEqual(b.times);
    }

    static string? Structure(string text, int cityCount, int sec)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException)
        {
            return "replay is not JSON";
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "replay is not a JSON object";
            var root = doc.RootElement;
            var names = new HashSet<string>();
            foreach (var member in root.EnumerateObject())
            {
                if (!Members.Contains(member.Name)) return "replay holds an unknown member";
                if (!names.Add(member.Name)) return $"replay member {member.Name} is given twice";
            }

            var ints = new Dictionary<string, List<int>>();
            foreach (string name in IntMembers)
            {
                var list = new List<int>();
                if (root.TryGetProperty(name, out var arr))
                {
                    if (arr.ValueKind != JsonValueKind.Array) return $"replay member {name} is not an array";
                    foreach (var e in arr.EnumerateArray())
                    {
                        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) return $"replay member {name} holds a non-integer";
                        list.Add(v);
                    }
                }
                ints[name] = list;
            }

            var from = new List<string>();
            if (root.TryGetProperty("fromIDstring", out var fromArr))
            {
                if (fromArr.ValueKind != JsonValueKind.Array) return "replay member fromIDstring is not an array";
                foreach (var e in fromArr.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String) return "replay member fromIDstring holds a non-text";
                    from.Add(e.GetString()!);
                }
            }

            if (from.Count != ints["toIDs"].Count || from.Count != ints["times"].Count) return "replay move lists differ in length";
            int events = ints["cityIDs"].Count;
            if (ints["teams"].Count != events || ints["pops"].Count != events || ints["timeCitys"].Count != events)
                return "replay city lists differ in length";

            long limit = ((long)sec + 1) * 100;
            long sources = 0;
            if (from.Count > MovesPerSecond * ((long)sec + 1) + Headroom) return "replay holds more moves than a battle of that length";
            foreach (string ids in from)
            {
                sources += ids.Count(ch => ch == '/');
                if (ids.Length > 0 && !ids.EndsWith('/')) return "replay source ids must each end with /";
                var seen = new HashSet<int>();
                foreach (string piece in ids.Split('/')[..^1])
                {
                    if (!int.TryParse(piece, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id) || id >= cityCount)
                        return "replay names a city the map does not have";
                    // A city sends one army per order: a move lists each source once, so its text stays short.
                    if (!seen.Add(id)) return "replay move names a source city twice";
                }
            }
            if (ints["toIDs"].Exists(id => id < 0 || id >= cityCount) || ints["cityIDs"].Exists(id => id < 0 || id >= cityCount))
                return "replay names a city the map does not have";
            if (ints["teams"].Exists(t => t is < 0 or > 4)) return "replay names an unknown team";
            if (ints["pops"].Exists(p => p < 0)) return "replay holds a negative population";
            // Every city event is an army arriving (one per source of a move) or a shot landing.
            if (events > sources + (long)cityCount * ((long)sec + 1) + Headroom) return "replay holds more city events than its battle makes";

            // The clock is in hundredths; nothing happens after the win.
            foreach (string name in new[] { "times", "timeCitys" })
            {
                var t = ints[name];
                for (int i = 0; i < t.Count; i++)
                {
                    if (t[i] < 0 || (i > 0 && t[i] < t[i - 1])) return "replay times go backwards";
                    if (t[i] > limit) return "replay runs past the winning time";
                }
            }
            return null;
        }
    }
}
