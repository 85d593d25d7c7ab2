using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace TowerTide.Game;

/// <summary>
/// Every pairing of opponent kinds on every campaign level, both ways round, a few seeds each; a win table, a
/// ladder of ratings over all of it, and the stand-ins for people against each kind.
/// </summary>
public static class Tournament
{
    /// <summary>An entrant: an opponent kind, and for the attack kind the level it plays.</summary>
    public readonly record struct Entrant(string name, OpponentKind kind, AiLevel level);

    /// <summary>
    /// The order here is the order of rows and columns. Names are what o.kinds is matched against,
    /// so two entrants may share a kind, as easy and normal do, but not a name.
    /// </summary>
    public static readonly Entrant[] Entrants =
    {
        new("easy", OpponentKind.Attack, AiLevel.Easy),
        new("normal", OpponentKind.Attack, AiLevel.Normal),
        new("hard", OpponentKind.Hard, AiLevel.Normal),
        new("expert", OpponentKind.Expert, AiLevel.Normal),
        new("base", OpponentKind.Base, AiLevel.Normal),
        new("rl", OpponentKind.Learning, AiLevel.Normal),
        new("learner", OpponentKind.Learner, AiLevel.Normal),
    };

    /// <param name="table">The table the learning agent ("rl") plays from; a fresh one in every battle when null.</param>
    /// <param name="learnerTable">The learner's table; the shipped one when null.</param>
    public static int Run(SimOptions o, TextWriter output, VeskAI.Qdic? table = null, LearnerTable? learnerTable = null)
    {
        // Filtering keeps the order of Entrants, not the order in which the kinds were asked for,
        // and a name that matches no entrant adds nothing.
        var entrants = o.kinds is null ? Entrants : Entrants.Where(e => o.kinds.Contains(e.name)).ToArray();
        if (learnerTable is null && entrants.Any(e => e.kind == OpponentKind.Learner))
        {
            // Loaded once here and handed to every battle, so all of them share one table. Play
            // leaves learnerLearns at false, so the learners are not set to update it between
            // battles.
            learnerTable = LearnerStore.LoadShipped(out var problem);
            if (learnerTable is null)
            {
                output.WriteLine($"tournament: the shipped learner's table cannot be read ({problem}); the learner plays knowing nothing");
                learnerTable = new LearnerTable();
            }
        }
        var clock = Stopwatch.StartNew();
        int n = entrants.Length, levels = Data.CampaignMapCodes.Length;
        // [red entrant, other entrant]: red wins, other wins, none
        var redWins = new int[n, n];
        var otherWins = new int[n, n];
        var draws = new int[n, n];
        // The second index is 0 for Red wins, 1 for other wins and 2 for no result, summed over
        // all pairings on that level, an entrant against itself included.
        var perLevel = new int[levels, 3];
        var ladder = new Ladder(n);
        double seconds = 0;
        int battles = 0;
        SimResult Play(MapInfo map, OpponentKind red, AiLevel redLevel, OpponentKind other, AiLevel otherLevel, int seed)
        {
            var r = SimRunner.Run(new SimSetup
            {
                map = map,
                red = red,
                redLevel = redLevel,
                opponent = other,
                opponentLevel = otherLevel,
                levelAi = otherLevel,
                speed = o.speed,
                seed = seed,
                maxSeconds = o.maxSeconds,
                table = table,
                learnerTable = learnerTable,
            });
            battles++;
            seconds += r.seconds;
            return r;
        }
        for (int level = 0; level < levels; level++)
        {
            var map = Level(level);
            for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
            for (int s = 1; s <= o.seeds; s++)
            {
                var r = Play(map, entrants[a].kind, entrants[a].level, entrants[b].kind, entrants[b].level, s);
                double score;
                // Any winner but Red counts for entrant b, because b holds all the other teams,
                // however many the map has. The score is Red's: 1, 0, or 0.5 when nobody won.
                if (r.winner == Team.Red) { redWins[a, b]++; perLevel[level, 0]++; score = 1; }
                else if (r.winner is not null) { otherWins[a, b]++; perLevel[level, 1]++; score = 0; }
                else { draws[a, b]++; perLevel[level, 2]++; score = 0.5; }
                // An entrant against itself says nothing about its strength relative to the
                // others, so those battles show in the win table but not in the ratings.
                if (a != b) ladder.Add(a, b, score);
            }
        }

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"tournament: {battles} battles, {levels} campaign levels, {o.seeds} seeds, speed {o.speed.ToString(inv)}, at most {o.maxSeconds.ToString(inv)} battle seconds each");
        output.WriteLine("rows play Red, columns every other team; each cell: Red wins / other wins / no result");
        var sb = new StringBuilder();
        sb.Append($"{"",-8}");
        foreach (var e in entrants) sb.Append($"{e.name,14}");
        output.WriteLine(sb.ToString());
        for (int a = 0; a < n; a++)
        {
            sb.Clear();
            sb.Append($"{entrants[a].name,-8}");
            // Each cell is padded to 14 characters to stand under the names in the heading, for
            // example "12/7/1" for 12 Red wins, 7 other wins and 1 without a result.
            for (int b = 0; b < n; b++) sb.Append($"{$"{redWins[a, b]}/{otherWins[a, b]}/{draws[a, b]}",14}");
            output.WriteLine(sb.ToString());
        }
        output.WriteLine("overall wins of each entrant, whichever side it played (of all its battles against the others):");
        for (int a = 0; a < n; a++)
        {
            int won = 0, played = 0;
            for (int b = 0; b < n; b++)
            {
                if (a == b) continue;
                // As Red, a's wins are in its row; on the other teams they are the other wins in
                // its column. With redWins[a, b] = 3 and otherWins[b, a] = 2, a beat b 5 times.
                // Battles without a result raise played but not won.
                won += redWins[a, b] + otherWins[b, a];
                played += redWins[a, b] + otherWins[a, b] + draws[a, b] + redWins[b, a] + otherWins[b, a] + draws[b, a];
            }
            output.WriteLine($"  {entrants[a].name,-8} {won,4} of {played}");
        }
        // A rating compares entrants, so a lone one gets no ladder.
        if (n > 1)
        {
            var (rating, error) = ladder.Solve();
            output.WriteLine($"ladder: Bradley-Terry ratings on the Elo scale (mean {Ladder.Mean.ToString(inv)}) from the {ladder.Games.ToString(inv)} battles between two kinds, no result counted as half a win; ± is two standard errors");
            // Holds entrant indexes, best rating first. The sort is stable, so equal ratings keep
            // the order of the entrants.
            var order = Enumerable.Range(0, n).OrderByDescending(i => rating[i]).ToArray();
            for (int k = 0; k < n; k++)
            {
                int i = order[k];
                output.WriteLine($"  {k + 1,2}. {entrants[i].name,-8} {rating[i].ToString("0", inv),5} ± {(2 * error[i]).ToString("0", inv)}");
            }
        }
        output.WriteLine("per level (Red wins / other wins / no result):");
        for (int level = 0; level < levels; level++)
            output.WriteLine($"  level {level,2}: {perLevel[level, 0]}/{perLevel[level, 1]}/{perLevel[level, 2]}");
        // the stand-ins for people play Red, as a person does in the campaign
        if (o.standIns) output.WriteLine("stand-ins for people as Red against each entrant on the other teams (Red wins of the battles, per level 0..12):");
        // With standIns off the array is empty and the loop is skipped, just as its heading is.
        foreach (var standIn in o.standIns ? new[] { OpponentKind.Novice, OpponentKind.Player } : Array.Empty<OpponentKind>())
        {
            foreach (var e in entrants)
            {
                int won = 0, played = 0;
                sb.Clear();
                for (int level = 0; level < levels; level++)
                {
                    var map = Level(level);
                    int levelWins = 0;
                    for (int s = 1; s <= o.seeds; s++)
                    {
                        var r = Play(map, standIn, AiLevel.Normal, e.kind, e.level, s);
                        played++;
                        if (r.winner == Team.Red) { won++; levelWins++; }
                    }
                    // Builds the wins per level with single spaces between and none at the end,
                    // such as "2 0 1" for three levels.
                    sb.Append(levelWins).Append(level < levels - 1 ? " " : "");
                }
                output.WriteLine($"  {SimOptions.KindName(standIn),-7} against {e.name,-7} {won,4} of {played}   [{sb}]");
            }
        }
        output.WriteLine($"{battles} battles: simulated {seconds.ToString("0", inv)} battle seconds in {clock.Elapsed.TotalSeconds.ToString("0.0", inv)} s of wall time");
        return 0;
    }

    /// <summary>
    /// The level number doubles as the map's name. It must be a valid index into CampaignMapCodes,
    /// which the loops in Run ensure.
    /// </summary>
    static MapInfo Level(int level) => new(level, level.ToString(CultureInfo.InvariantCulture), Data.CampaignMapCodes[level]);
}
