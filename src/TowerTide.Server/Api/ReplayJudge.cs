using TowerTide.Game;

namespace TowerTide.Server.Api;

/// <summary>
/// Re-runs a best-time log with the game's own battle and the server's own Normal opponents: Red's moves
/// are taken from the log on the hundredths they are stamped with, everything else (growth, fights, the
/// opponents' moves) is the battle's own and must be the log's, entry by entry, down to the hundredth.
/// Only a ready catapult's random shot at an enemy city, which the game leaves to chance, is taken from
/// the log. A log passes when the re-run is a Red win in the claimed whole seconds.
/// </summary>
/// <remarks>Every check plays in a world of its own, so checks run on several threads at once.</remarks>
public static class ReplayJudge
{
    /// <summary>Null when the replay is a Red win of the map in exactly <paramref name="sec"/> whole seconds; else why not.</summary>
    public static string? Judge(string mapCode, string isFullsCode, string replay, int sec)
    {
        var map = new MapInfo(0, "check", mapCode) { isFullsCode = isFullsCode };
        var code = VeskCode.FromJson(replay, out string error);
        if (code == null) return error;
        if (code.CheckPlayable(map.GetCityInfoList().Count) is { } unplayable) return unplayable;
        // nothing counts after the claimed second: the battle need not run past it
        var result = BattleRerun.Run(map, code, AiLevel.Normal, maxHundredths: (sec + 1) * 100);
        if (result.problem != null) return "replay is not the battle the map plays: " + result.problem;
        if (!result.won) return "replay is not a Red win";
        if (result.wonAt / 100 != sec) return "replay is won at another time than the claimed one";
        return null;
    }
}
