namespace TowerTide.Game;

/// <summary>How a battle re-run from its log ended.</summary>
public sealed class RerunResult
{
    /// <summary>Why the log is not the battle the map plays, or null when it is.</summary>
    public string? problem;
    /// <summary>The player's team won the re-run.</summary>
    public bool won;
    /// <summary>The battle clock at the win, in hundredths.</summary>
    public int wonAt;
    /// <summary>The re-run's own log, as far as it went.</summary>
    public VeskCode log = new();
    public long steps;
}

/// <summary>
/// Plays a map again from a log: the player's moves (Red's) are taken from the log on the steps they are
/// stamped with, everything else is the battle's own (growth, fights, the opponents' decisions), and every
/// entry the battle writes must be the log's next one. Only the choices left to chance (a ready catapult's
/// random shot at an enemy city) are taken from the log, and only where the battle offers that chance.
/// </summary>
public static class BattleRerun
{
    /// <summary>Battle seconds the re-run may go on past the last entry of the log for the battle to be decided.</summary>
    public const int SettleHundredths = 3000;

    /// <param name="level">The opponents' level: the server's own (Normal for challenges).</param>
    /// <param name="maxHundredths">Where the re-run gives up (the claimed time and a little).</param>
    public static RerunResult Run(MapInfo map, VeskCode log, AiLevel level = AiLevel.Normal, int seed = 1,
        Setting? setting = null, int maxHundredths = int.MaxValue)
    {
        bool logToStdErr = Log.ToStdErr;
        Log.ToStdErr = false;
        var result = new RerunResult();
        try
        {
            var world = new World(seed, new MemoryPreferenceStore()) { Unseen = true };
            var data = DataObject.Create(setting, withServer: false);
            map.bestReplay = "";
            data.SetCurrentMap(map, GameMode.Challenge, level);
            Game3DScene.Register(world);
            world.Scenes.LoadSceneNow(Game3DScene.Name);
            var gm = GameManager.inst;
            var cities = gm.statistics.allCities;
            if (log.CheckPlayable(map.GetCityInfoList().Count) is { } unplayable)
            {
                result.problem = unplayable;
                return result;
            }
            var player = gm.playerTeam;
            var mine = gm.recorder.veskCode;
            result.log = mine;
            int movesChecked = 0, eventsChecked = 0;
            string? problem = null;

            // what the battle wrote since the last look must be what the log says, entry by entry
            void Compare()
            {
                for (; problem is null && movesChecked < mine.MoveCount; movesChecked++)
                {
                    int i = movesChecked;
                    if (i >= log.MoveCount) problem = $"the battle makes move {i} ({mine.fromIDstring[i]} to {mine.toIDs[i]} at {mine.times[i]}), which the log lacks";
                    else if (mine.fromIDstring[i] != log.fromIDstring[i] || mine.toIDs[i] != log.toIDs[i] || mine.times[i] != log.times[i])
                        problem = $"move {i} of the log ({log.fromIDstring[i]} to {log.toIDs[i]} at {log.times[i]}) is not the battle's ({mine.fromIDstring[i]} to {mine.toIDs[i]} at {mine.times[i]})";
                }
                for (; problem is null && eventsChecked < mine.CityEventCount; eventsChecked++)
                {
                    int i = eventsChecked;
                    if (i >= log.CityEventCount) break; // the log may end before the battle's last arrivals
                    if (mine.cityIDs[i] != log.cityIDs[i] || mine.teams[i] != log.teams[i] || mine.pops[i] != log.pops[i] || mine.timeCitys[i] != log.timeCitys[i])
                        problem = $"city event {i} of the log (city {log.cityIDs[i]}, {log.teams[i]}, {log.pops[i]} at {log.timeCitys[i]}) is not the battle's (city {mine.cityIDs[i]}, {mine.teams[i]}, {mine.pops[i]} at {mine.timeCitys[i]})";
                }
            }

            // the player's moves: those of the log at this time that the battle has not made itself
            gm.beforeStep = g =>
            {
                Compare();
                if (problem is not null || g.isOver) return;
                int now = VeskCode.Stamp(g.recorder.timer);
                int next = mine.MoveCount;
                if (next < log.MoveCount && log.times[next] < now)
                {
                    problem = $"move {next} of the log ({log.fromIDstring[next]} to {log.toIDs[next]} at {log.times[next]}) is one the battle never makes";
                    return;
                }
                while (next < log.MoveCount && log.times[next] == now)
                {
                    var sources = log.SourcesOf(next, cities);
                    foreach (var s in sources)
                        if (s.team != player)
                        {
                            problem = $"move {next} of the log sends city {s.id}, which the player does not hold then";
                            return;
                        }
                    g.BuildFroce(sources, cities[log.toIDs[next]]);
                    if (mine.MoveCount != next + 1)
                    {
                        problem = $"move {next} of the log is not one the battle takes";
                        return;
                    }
                    movesChecked = mine.MoveCount;
                    next = mine.MoveCount;
                }
            };
            // chance: a shot the log made now from this catapult at one of the battle's enemy cities
            gm.chanceShot = (catapult, enemies) =>
            {
                int next = mine.MoveCount;
                if (next >= log.MoveCount || log.times[next] != VeskCode.Stamp(gm.recorder.timer)) return null;
                if (log.fromIDstring[next] != catapult.id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/") return null;
                int target = log.toIDs[next];
                foreach (var c in enemies)
                    if (c.id == target) return c;
                return null;
            };

            int lastEntry = Math.Max(log.times.Count > 0 ? log.times[^1] : 0, log.timeCitys.Count > 0 ? log.timeCitys[^1] : 0);
            long limitSteps = Math.Min((long)maxHundredths, (long)lastEntry + SettleHundredths);
            // frames of ten steps: the battle does not care how its steps fall into frames
            const float frame = (float)(10 * GameManager.StepSeconds);
            while (problem is null && gm.clock.steps <= limitSteps + 1)
            {
                world.Step(frame);
                if (gm.isOver) break;
            }
            Compare();
            result.steps = gm.clock.steps;
            var states = gm.statistics.playerStates;
            result.won = gm.isOver && (int)player < states.Length && states[(int)player] == Statistics.PlayerState.Won;
            result.wonAt = VeskCode.Stamp(gm.recorder.timer);
            if (problem is null && mine.MoveCount < log.MoveCount)
                problem = $"move {mine.MoveCount} of the log ({log.fromIDstring[mine.MoveCount]} to {log.toIDs[mine.MoveCount]} at {log.times[mine.MoveCount]}) is one the battle never makes";
            if (problem is null && mine.CityEventCount < log.CityEventCount)
                problem = $"city event {mine.CityEventCount} of the log (city {log.cityIDs[mine.CityEventCount]} at {log.timeCitys[mine.CityEventCount]}) never happens in the battle";
            result.problem = problem;
            return result;
        }
        finally
        {
            Log.ToStdErr = logToStdErr;
        }
    }

    /// <summary>
    /// Plays a challenge of the map as the window does, with a stand-in for the player making Red's moves
    /// between steps, at <paramref name="frameSeconds"/> of real time per frame and battle speed
    /// <paramref name="speed"/>; returns the log at the win (as the game-over panel exports it) and the won seconds.
    /// </summary>
    /// <param name="level">The opponents' level (a challenge plays Normal).</param>
    /// <param name="idle">The opponents never move (a forged battle).</param>
    /// <param name="seen">Played in a world that is drawn (what moves is drawn between steps), as the window plays it.</param>
    /// <param name="red">Who plays Red: a stand-in for a person (<see cref="OpponentKind.Player"/>, <see cref="OpponentKind.Strong"/>).</param>
    public static (string log, int sec, bool won) RecordChallenge(MapInfo map, float frameSeconds, float speed = 1f, int seed = 1,
        float period = PlayerStandIn.PlayerPeriod, float maxSeconds = 600f, Setting? setting = null, AiLevel level = AiLevel.Normal, bool idle = false,
        OpponentKind red = OpponentKind.Player, bool seen = false)
    {
        bool logToStdErr = Log.ToStdErr;
        Log.ToStdErr = false;
        try
        {
            var world = new World(seed, new MemoryPreferenceStore()) { Unseen = !seen };
            var data = DataObject.Create(setting, withServer: false);
            data.SetCurrentMap(map, GameMode.Challenge, level);
            Game3DScene.Register(world);
            world.Scenes.LoadSceneNow(Game3DScene.Name);
            var gm = GameManager.inst;
            if (idle)
                foreach (var team in Enum.GetValues<Team>())
                    if (team is not (Team.White or Team.Red)) OpponentTemplates.SetSlot(gm.aiManager, team, null);
            var player = OpponentTemplates.SetSlot(gm.aiManager, Team.Red, red);
            if (player is PlayerStandIn p) p.period = period;
            if (player is StrongPlayer strong) strong.period = period;
            gm.gameSpeed = speed;
            string? log = null;
            long frames = (long)(maxSeconds / speed / frameSeconds) + 10;
            for (long f = 0; f < frames && log is null; f++)
            {
                world.Step(frameSeconds);
                if (gm.isOver) log = gm.recorder.Export();
            }
            bool won = gm.isOver && gm.statistics.playerStates[(int)Team.Red] == Statistics.PlayerState.Won;
            return (log ?? gm.recorder.Export(), (int)gm.recorder.timer, won);
        }
        finally
        {
            Log.ToStdErr = logToStdErr;
        }
    }
}
