using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TowerTide.Game;

/// <summary>
/// The log of one battle: moves (sources, target, time) and city events (city, owner, population, time),
/// two groups of parallel lists in the order the events happened. Its text form is the replay text.
/// </summary>
public partial class VeskCode
{
    /// <summary>Per move: the source ids, each followed by "/".</summary>
    public List<string> fromIDstring = new();
    public List<int> toIDs = new();
    /// <summary>Per move: battle clock in hundredths of a second.</summary>
    public List<int> times = new();
    public List<int> cityIDs = new();
    public List<Team> teams = new();
    public List<int> pops = new();
    /// <summary>Per city event: battle clock in hundredths of a second.</summary>
    public List<int> timeCitys = new();

    public int MoveCount => toIDs.Count;
    public int CityEventCount => cityIDs.Count;

    /// <summary>The battle clock as a stamp: hundredths of a second, halves to the even neighbour.</summary>
    public static int Stamp(float timer)
    {
        float hundredths = MathF.Round(timer * 100f, MidpointRounding.ToEven);
        if (hundredths >= int.MaxValue) return int.MaxValue;
        if (hundredths <= int.MinValue) return int.MinValue;
        return (int)hundredths;
    }

    /// <summary>The id text of a move: "0/3/" for sources 0 and 3.</summary>
    public static string IdText(IEnumerable<int> ids)
    {
        var sb = new StringBuilder();
        foreach (int id in ids) sb.Append(id.ToString(CultureInfo.InvariantCulture)).Append('/');
        return sb.ToString();
    }

    public void AddMove(IEnumerable<int> fromIds, int targetId, int stamp)
    {
        fromIDstring.Add(IdText(fromIds));
        toIDs.Add(targetId);
        times.Add(stamp);
    }

    public void RecordCity(int cityId, Team team, int population, int stamp)
    {
        cityIDs.Add(cityId);
        teams.Add(team);
        pops.Add(population);
        timeCitys.Add(stamp);
    }

    /// <summary>
    /// The source ids of one move text. Every piece but the last (the empty text after the final "/")
    /// must be a decimal id; false when one is not.
    /// </summary>
    public static bool TryParseIds(string text, out List<int> ids)
    {
        ids = new List<int>();
        string[] pieces = (text ?? "").Split('/');
        for (int i = 0; i < pieces.Length - 1; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out int id))
            {
                ids.Clear();
                return false;
            }
            ids.Add(id);
        }
        return true;
    }

    /// <summary>The replay text: one JSON object, members in fixed order, no blanks.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions
               {
                   Indented = false,
                   Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
               }))
        {
            w.WriteStartObject();
            w.WriteStartArray("fromIDstring");
            foreach (var s in fromIDstring) w.WriteStringValue(s);
            w.WriteEndArray();
            WriteInts(w, "toIDs", toIDs);
            WriteInts(w, "times", times);
            WriteInts(w, "cityIDs", cityIDs);
            w.WriteStartArray("teams");
            foreach (var t in teams) w.WriteNumberValue((int)t);
            w.WriteEndArray();
            WriteInts(w, "pops", pops);
            WriteInts(w, "timeCitys", timeCitys);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteInts(Utf8JsonWriter w, string name, List<int> values)
    {
        w.WriteStartArray(name);
        foreach (int v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Reads a replay text: members in any order, a missing member leaves its list empty, other
    /// members are ignored. Null with a reason when the text is not such an object.
    /// </summary>
    public static VeskCode? FromJson(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the replay is empty";
            return null;
        }
        if (!OutsideJson.TryParse(text, out var parsed, out var fault))
        {
            error = "the replay is not valid: " + fault;
            return null;
        }
        try
        {
            using var doc = parsed!;
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the replay is not a JSON object";
                return null;
            }
            var code = new VeskCode();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "fromIDstring":
                        foreach (var e in Array(member))
                        {
                            if (e.ValueKind != JsonValueKind.String) throw Bad(member.Name);
                            code.fromIDstring.Add(e.GetString() ?? "");
                        }
                        break;
                    case "toIDs": ReadInts(member, code.toIDs); break;
                    case "times": ReadInts(member, code.times); break;
                    case "cityIDs": ReadInts(member, code.cityIDs); break;
                    case "teams":
                        var raw = new List<int>();
                        ReadInts(member, raw);
                        foreach (int t in raw) code.teams.Add((Team)t);
                        break;
                    case "pops": ReadInts(member, code.pops); break;
                    case "timeCitys": ReadInts(member, code.timeCitys); break;
                }
            }
            return code;
        }
        catch (JsonException e)
        {
            error = "the replay is not valid: " + e.Message;
            return null;
        }
    }

    /// <summary>Why a replay text cannot be played on a map of <paramref name="cityCount"/> cities, or null when it can.</summary>
    public static string? PlayProblem(string? text, int cityCount)
    {
        var code = FromJson(text, out var error);
        return code is null ? error : code.CheckPlayable(cityCount);
    }

    static JsonElement.ArrayEnumerator Array(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.Array ? member.Value.EnumerateArray() : throw Bad(member.Name);

    static void ReadInts(JsonProperty member, List<int> into)
    {
        foreach (var e in Array(member))
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw Bad(member.Name);
            into.Add(v);
        }
    }

    static JsonException Bad(string member) => new($"\"{member}\" is not an array of the right kind");

    /// <summary>
    /// No battle puts more soldiers in one city: every city of the largest map at its top population is
    /// below half of it. Larger numbers overflow the team totals and never end a playback.
    /// </summary>
    public const int MaxPopulation = 100_000;

    /// <summary>Time stamps (hundredths of a second) lie within one day of battle.</summary>
    public const int MaxStamp = 24 * 60 * 60 * 100;

    /// <summary>Moves or city events in one log at most.</summary>
    public const int MaxEntries = 1_000_000;

    static bool StampInRange(int stamp) => stamp >= 0 && stamp <= MaxStamp;

    /// <summary>
    /// Whether this log can be played on a map of <paramref name="cityCount"/> cities: parallel lists of
    /// equal length, every id a city of the map, every owner a team,
    /// populations from 0 to <see cref="MaxPopulation"/>, times from 0 to <see cref="MaxStamp"/> that never
    /// run backwards, and at least one city event (the playback's length is its last one). Null when it
    /// can; otherwise the reason.
    /// </summary>
    public string? CheckPlayable(int cityCount)
    {
        // a log of every frame of a day-long battle stays far below this; more is no replay of a battle
        if (toIDs.Count > MaxEntries || cityIDs.Count > MaxEntries) return "the replay holds more entries than any battle makes";
        if (fromIDstring.Count != toIDs.Count || toIDs.Count != times.Count)
            return "the replay's moves are incomplete";
        if (cityIDs.Count != teams.Count || cityIDs.Count != pops.Count || cityIDs.Count != timeCitys.Count)
            return "the replay's city events are incomplete";
        if (cityIDs.Count == 0)
            return "the replay has no city event";
        for (int i = 0; i < toIDs.Count; i++)
        {
            if (!TryParseIds(fromIDstring[i], out var ids))
                return $"move {i} names its sources wrongly";
            // a source may come twice (an opponent that gathers twice before it sends): it then sends twice, as recorded
            foreach (int id in ids)
                if (id >= cityCount) return $"move {i} names city {id}, which the map lacks";
            if (!StampInRange(times[i]) || (i > 0 && times[i] < times[i - 1])) return $"move {i} has time {times[i]}, not after the one before";
            if (toIDs[i] < 0 || toIDs[i] >= cityCount) return $"move {i} targets city {toIDs[i]}, which the map lacks";
        }
        for (int i = 0; i < cityIDs.Count; i++)
        {
            if (cityIDs[i] < 0 || cityIDs[i] >= cityCount) return $"city event {i} names city {cityIDs[i]}, which the map lacks";
            if (teams[i] < Team.White || teams[i] > Team.Purple) return $"city event {i} names no team ({(int)teams[i]})";
            if (pops[i] < 0 || pops[i] > MaxPopulation) return $"city event {i} has population {pops[i]}, outside 0 to {MaxPopulation}";
            if (!StampInRange(timeCitys[i]) || (i > 0 && timeCitys[i] < timeCitys[i - 1])) return $"city event {i} has time {timeCitys[i]}, not after the one before";
        }
        return null;
    }
}
