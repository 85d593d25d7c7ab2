using TowerTide.Game;

namespace TowerTide.Server.Tests;

/// <summary>Real battles played headless, for best-time uploads the server must accept.</summary>
public static class Battles
{
    /// <summary>A full Red castle, a Blue city and a neutral one: Red wins in about twenty seconds.</summary>
    public const string RedMap = "2,1,0,0/0,2,150,0/0,0,-100,100/";

    static readonly Dictionary<(string, string, int), SimResult> Played = new();

    /// <summary>The battle of computer opponents on <paramref name="map"/>, played once per run.</summary>
    public static SimResult Play(string map = RedMap, bool[]? fulls = null, int seed = 1)
    {
        fulls ??= Array.Empty<bool>();
        string key = string.Concat(fulls.Select(f => f ? '1' : '0'));
        lock (Played)
        {
            if (!Played.TryGetValue((map, key, seed), out var result))
            {
                result = SimRunner.Run(new SimSetup
                {
                    map = new MapInfo(0, "battle", map) { isFulls = fulls },
                    levelAi = AiLevel.Easy,
                    red = OpponentKind.Hard,
                    opponent = OpponentKind.Attack,
                    seed = seed,
                    maxSeconds = 300,
                });
                Played[(map, key, seed)] = result;
            }
            return result;
        }
    }

    /// <summary>A Red win's replay and its time in whole seconds, as the game over panel uploads them.</summary>
    public static (string Replay, int Sec) RedWin(string map = RedMap, bool[]? fulls = null, int seed = 1)
    {
        var r = Play(map, fulls, seed);
        Assert.Equal(Team.Red, r.winner);
        return (r.replay!, (int)Math.Floor(r.seconds));
    }
}
