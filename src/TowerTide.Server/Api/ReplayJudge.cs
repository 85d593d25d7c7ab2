using TowerTide.Game;

namespace TowerTide.Server.Api;

/// <summary>
/// Plays a best-time replay back with the game's own headless battle player and says whether it is a
/// battle of the map that Red wins in the claimed time. The playback applies the log's city events as
/// it goes, so each one must also be explained by the battle: a city changes hands only when an army of
/// the new owner reaches it at that moment, with at least the soldiers left in it, and a population
/// rises past what the city grows to only by the soldiers that arrive.
/// </summary>
/// <remarks>
/// The game keeps its state in statics (the engine, the game state, the battle manager). Run this only
/// where nothing else uses them: <see cref="ReplayPlayers"/> gives each playback a copy of the game's
/// assemblies of its own.
/// </remarks>
public static class ReplayJudge
{
    /// <summary>How far a city event and the army that explains it may lie apart, in hundredths.</summary>
    public const int Tolerance = 100;

    /// <summary>Soldiers a city may gain or keep between frames without an explanation (growth, rounding).</summary>
    const int Slack = 2;

    readonly record struct Arrival(int City, Team Team, int Population, int Stamp);

    /// <summary>Null when the replay is a Red win of the map in <paramref name="sec"/> whole seconds (within one); else why not.</summary>
    public static string? Judge(string mapCode, string isFullsCode, string replay, int sec)
    {
        var map = new MapInfo(0, "check", mapCode) { isFullsCode = isFullsCode };
        var cities = map.GetCityInfoList();
        var code = VeskCode.FromJson(replay, out string error);
        if (code == null) return error;
        if (code.CheckPlayable(cities.Count) is { } unplayable) return unplayable;

        var arrivals = new List<Arrival>();
        var before = new int[code.CityEventCount];
        var tops = new int[cities.Count];
        var marching = new Dictionary<Army, int>();
        var seen = new List<Army>();
        int[] lastPops = Array.Empty<int>();
        int played = 0;
        double? wonAt = null;

        void Watch(GameManager gm)
        {
            var rec = gm.recorder;
            var all = gm.statistics.allCities;
            if (lastPops.Length == 0)
            {
                lastPops = all.Select(c => c.GetPopulation()).ToArray();
                for (int i = 0; i < all.Count && i < tops.Length; i++) tops[i] = all[i].GetTopPop();
            }
            int stamp = VeskCode.Stamp(rec.timer);
            // Armies that were marching and are gone: those at their target arrived there.
            seen.Clear();
            foreach (var (army, pop) in marching)
                if (army.isDead || !gm.statistics.allArmies.Contains(army))
                {
                    seen.Add(army);
                    if (army.IsArrived()) arrivals.Add(new Arrival(army.toCity.id, army.GetTeam(), pop, stamp));
                }
            foreach (var gone in seen) marching.Remove(gone);
            foreach (var army in gm.statistics.allArmies)
                if (!army.isDead) marching[army] = army.GetPopulation();
            // Populations the cities had before the events this frame applied.
            while (played < rec.cityPointer && played < before.Length)
            {
                int id = code.cityIDs[played];
                before[played] = id < lastPops.Length ? lastPops[id] : 0;
                played++;
            }
            for (int i = 0; i < all.Count && i < lastPops.Length; i++) lastPops[i] = all[i].GetPopulation();
            if (wonAt == null && rec.replayFinished && gm.statistics.playerStates.Length > 1
                && gm.statistics.playerStates[(int)Team.Red] == Statistics.PlayerState.Won)
                wonAt = rec.timer;
        }

        // The log's last event may hand over a city a little before the army that took it is seen to arrive
        // (most often the capture that decided the battle): the playback goes on while armies are still on
        // their way and could still explain an event.
        bool RunOn(GameManager gm) => wonAt != null && marching.Count > 0 && gm.recorder.timer <= wonAt.Value + Tolerance / 100.0 + ReplaySim.FrameTime;

        // Nothing is won after the claimed time and a second: the battle need not run longer than that and the run-on.
        var result = ReplaySim.Run(map, replay, Team.Red, expectedGiven: true, maxSeconds: sec + 3, watch: Watch, runOn: RunOn);
        if (result.problem != null) return "replay cannot be played: " + result.problem;
        if (result.cityEventsPlayed < result.cityEvents) return "replay is not over by the claimed time";
        if (result.winner != Team.Red || wonAt == null) return "replay is not a Red win";
        if (Math.Abs(wonAt.Value - sec) > 1.0 + ReplaySim.FrameTime) return "replay is won at another time than the claimed one";
        return Explained(code, cities, before, tops, arrivals);
    }

    /// <summary>Why a city event is not what the battle did, or null when every one is.</summary>
    static string? Explained(VeskCode code, List<CityInfo> cities, int[] before, int[] tops, List<Arrival> arrivals)
    {
        var owners = cities.Select(c => (Team)c.colorCode).ToArray();
        var used = new bool[arrivals.Count];
        for (int i = 0; i < code.CityEventCount; i++)
        {
            int city = code.cityIDs[i], pop = code.pops[i], at = code.timeCitys[i];
            var team = code.teams[i];
            if (team != owners[city])
            {
                int match = -1;
                for (int a = 0; a < arrivals.Count && match < 0; a++)
                {
                    var x = arrivals[a];
                    if (!used[a] && x.City == city && x.Team == team && Math.Abs(x.Stamp - at) <= Tolerance && pop <= x.Population + Slack)
                        match = a;
                }
                if (match < 0) return $"replay city event {i} hands city {city} to a team no army of which takes it";
                used[match] = true;
                owners[city] = team;
                continue;
            }
            int brought = 0;
            foreach (var x in arrivals)
                if (x.City == city && x.Team == team && Math.Abs(x.Stamp - at) <= Tolerance) brought += x.Population;
            if (pop > Math.Max(before[i], tops[city]) + brought + Slack)
                return $"replay city event {i} gives city {city} soldiers no army brought";
        }
        return null;
    }
}
