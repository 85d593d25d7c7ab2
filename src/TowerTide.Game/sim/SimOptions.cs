namespace TowerTide.Game;

/// <summary>The opponent kinds a sim can seat in a team's slot.</summary>
public enum OpponentKind
{
    /// <summary><see cref="AiAttack"/>, playing the battle's level.</summary>
    Attack,
    /// <summary><see cref="AiHard"/>.</summary>
    Hard,
    /// <summary><see cref="TarnAI"/>, the base-city opponent.</summary>
    Base,
    /// <summary>Simulations only: <see cref="PlayerStandIn"/> at the pace of someone new to the game.</summary>
    Novice,
    /// <summary>Simulations only: <see cref="PlayerStandIn"/> at the pace of a practised player.</summary>
    Player,
    /// <summary>Simulations and demo data: <see cref="StrongPlayer"/>, a good player's drags.</summary>
    Strong,
    /// <summary>The learning agent, playing from the Q-table (<c>--table FILE</c>) and learning as it plays.</summary>
    Learning,
    /// <summary><see cref="AiExpert"/>: defends, counts armies on their way, takes what it can surely take.</summary>
    Expert,
    /// <summary><see cref="Learner"/>, playing from its table (the shipped one unless <c>--learner-table FILE</c>).</summary>
    Learner,
}

/// <summary>The arguments of the headless battle command.</summary>
public sealed class SimOptions
{
    public int? level;
    public string? mapCode;
    public AiLevel levelAi = AiLevel.Normal;
    public OpponentKind red = OpponentKind.Attack;
    public OpponentKind opponent = OpponentKind.Attack;
    public float speed = 1f;
    public int seed = 1;
    /// <summary>Battle seconds after which the battle ends without a winner.</summary>
    public float maxSeconds = 900f;
    public bool tournament;
    /// <summary>Seeds per pairing in a tournament.</summary>
    public int seeds = 3;
    /// <summary>A file with a replay text (or a sim's output holding one) to play back instead of a battle.</summary>
    public string? replayFile;
    /// <summary>The learning table the rl kind plays from.</summary>
    public string? tableFile;
    /// <summary>The tournament also plays the stand-ins for people against every entrant.</summary>
    public bool standIns = true;
    /// <summary>Tournament entrants by name (all when null).</summary>
    public List<string>? kinds;
    /// <summary>The table the learner kind plays from instead of the shipped one.</summary>
    public string? learnerTableFile;

    public const string Usage =
        "usage: sim (--level N | --map-code CODE) [--level-ai easy|normal] [--red KIND] [--opponent KIND] " +
        "[--speed S] [--seed K] [--max-seconds T]   |   sim --replay FILE (--map-code CODE | --level N) [--speed S] [--max-seconds T]   |   sim --tournament [--kinds A,B,...] [--no-stand-ins] [--seeds N] [--speed S] [--max-seconds T] [--table FILE] [--learner-table FILE]   (KIND: attack, hard, expert, base, rl [--table FILE], learner [--learner-table FILE]; novice, player and strong stand in for people)";

    /// <summary>Reads the arguments after "sim"; null and a one-line reason when they are not usable.</summary>
    public static SimOptions? Parse(IReadOnlyList<string> args, int campaignLevels, out string? error)
    {
        var o = new SimOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--tournament":
                    o.tournament = true;
                    break;
                case "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--replay needs the file of a replay text"; return null; }
                    o.replayFile = v;
                    break;
                }
                case "--table":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--table needs the file of a learning table"; return null; }
                    o.tableFile = v;
                    break;
                }
                case "--no-stand-ins":
                    o.standIns = false;
                    break;
                case "--kinds":
                {
                    var v = Value();
                    var names = (v ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
                    var unknown = names.FirstOrDefault(k => Array.FindIndex(Tournament.Entrants, e => e.name == k) < 0);
                    if (names.Count < 2 || unknown is not null)
                    {
                        error = $"--kinds needs two or more of {string.Join(", ", Tournament.Entrants.Select(e => e.name))}, separated by commas, not \"{v}\"";
                        return null;
                    }
                    o.kinds = names;
                    break;
                }
                case "--learner-table":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--learner-table needs the file of a learner's table"; return null; }
                    o.learnerTableFile = v;
                    break;
                }
                case "--level":
                {
                    if ((error = CommandArgs.Level(Value(), campaignLevels, out int n)) is not null) return null;
                    o.level = n;
                    break;
                }
                case "--map-code":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--map-code needs a map code"; return null; }
                    o.mapCode = v;
                    break;
                }
                case "--level-ai":
                {
                    var v = Value();
                    if (v == "easy") o.levelAi = AiLevel.Easy;
                    else if (v == "normal") o.levelAi = AiLevel.Normal;
                    else { error = $"--level-ai needs easy or normal, not \"{v}\""; return null; }
                    break;
                }
                case "--red":
                case "--opponent":
                {
                    var v = Value();
                    if (!TryKind(v, out var kind)) { error = $"{a} needs attack, hard, expert, base, novice, player, strong, rl or learner, not \"{v}\""; return null; }
                    if (a == "--red") o.red = kind; else o.opponent = kind;
                    break;
                }
                case "--speed":
                {
                    if ((error = CommandArgs.Speed(Value(), out float s)) is not null) return null;
                    o.speed = s;
                    break;
                }
                case "--seed":
                {
                    if ((error = CommandArgs.Seed(Value(), out int k)) is not null) return null;
                    o.seed = k;
                    break;
                }
                case "--max-seconds":
                {
                    if ((error = CommandArgs.MaxSeconds(Value(), out float t)) is not null) return null;
                    o.maxSeconds = t;
                    break;
                }
                case "--seeds":
                {
                    var v = Value();
                    if (!CommandArgs.TryInt(v, out int n) || n < 1 || n > 100) { error = $"--seeds needs a whole number from 1 to 100, not \"{v}\""; return null; }
                    o.seeds = n;
                    break;
                }
                default:
                    error = $"unknown option \"{a}\"";
                    return null;
            }
        }
        if (o.tournament && o.replayFile is not null) { error = "--tournament and --replay do not go together"; return null; }
        if (o.tournament)
        {
            if (o.level is not null || o.mapCode is not null) { error = "--tournament plays every campaign level; leave out --level and --map-code"; return null; }
            return o;
        }
        if (o.level is null && o.mapCode is null) { error = "name the map with --level N or --map-code CODE"; return null; }
        if (o.level is not null && o.mapCode is not null) { error = "give either --level or --map-code, not both"; return null; }
        return o;
    }


    public static bool TryKind(string? s, out OpponentKind kind)
    {
        switch (s)
        {
            case "attack": kind = OpponentKind.Attack; return true;
            case "hard": kind = OpponentKind.Hard; return true;
            case "base": kind = OpponentKind.Base; return true;
            case "novice": kind = OpponentKind.Novice; return true;
            case "player": kind = OpponentKind.Player; return true;
            case "strong": kind = OpponentKind.Strong; return true;
            case "rl": kind = OpponentKind.Learning; return true;
            case "expert": kind = OpponentKind.Expert; return true;
            case "learner": kind = OpponentKind.Learner; return true;
            default: kind = default; return false;
        }
    }

    public static string KindName(OpponentKind kind) => kind switch
    {
        OpponentKind.Hard => "hard",
        OpponentKind.Base => "base",
        OpponentKind.Novice => "novice",
        OpponentKind.Player => "player",
        OpponentKind.Strong => "strong",
        OpponentKind.Learning => "rl",
        OpponentKind.Expert => "expert",
        OpponentKind.Learner => "learner",
        _ => "attack",
    };
}
