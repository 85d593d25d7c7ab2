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

    /// <summary>
    /// A Red win's replay and its time in whole seconds, as the game over panel uploads them: a challenge
    /// against the server's Normal opponents, a stand-in for the player moving between the battle's steps.
    /// </summary>
    public static (string Replay, int Sec) RedWin(string map = RedMap, bool[]? fulls = null, int seed = 1)
    {
        var (log, sec, won) = BattleRerun.RecordChallenge(new MapInfo(0, "battle", map) { isFulls = fulls ?? Array.Empty<bool>() }, SimRunner.FrameTime, seed: seed);
        Assert.True(won, "Red did not win " + map);
        return (log, sec);
    }

    /// <summary>How a played win was played: the battle speed, pauses, and uneven frames as a window has them.</summary>
    /// <param name="pauseEvery">Frames between pauses (0: none); each pause lasts <paramref name="pauseFrames"/> frames.</param>
    /// <param name="jitter">Seed of uneven frame times (half to one and a half of 1/60 s); 0 keeps them even.</param>
    public readonly record struct Style(float Speed = 1f, int PauseEvery = 0, int PauseFrames = 0, int Jitter = 0);

    /// <summary>
    /// A Red win played the way a player's window plays it: a stand-in for the player moves for Red between
    /// the battle's steps against Normal opponents, the battle is paused and resumed, frames come unevenly.
    /// The replay is exported at the frame the win is decided, as the game-over panel does.
    /// </summary>
    public static (string Replay, int Sec) WindowWin(string map, Style style, int seed = 1)
    {
        var world = new World(seed, new MemoryPreferenceStore()) { Unseen = true };
        var info = new MapInfo(0, "battle", map);
        DataObject.Create(withServer: false).SetCurrentMap(info, GameMode.Challenge, AiLevel.Normal);
        Game3DScene.Register(world);
        world.Scenes.LoadSceneNow(Game3DScene.Name);
        var gm = GameManager.inst;
        gm.gameSpeed = style.Speed;
        OpponentTemplates.SetSlot(gm.aiManager, Team.Red, OpponentKind.Player);
        var frames = style.Jitter > 0 ? new Random(style.Jitter) : null;
        int pausedFor = 0;
        for (long frame = 1; gm.recorder.timer < 300; frame++)
        {
            world.Step(frames == null ? SimRunner.FrameTime : (float)(SimRunner.FrameTime * (0.5 + frames.NextDouble())));
            if (style.PauseEvery > 0 && pausedFor == 0 && frame % style.PauseEvery == 0 && gm.isPlaying)
            {
                gm.Stop();
                pausedFor = style.PauseFrames;
            }
            else if (pausedFor > 0 && --pausedFor == 0) gm.Continue();
            var red = gm.statistics.playerStates[(int)Team.Red];
            if (red == Statistics.PlayerState.Won) return (gm.recorder.Export(), (int)gm.recorder.timer);
            Assert.NotEqual(Statistics.PlayerState.loss, red);
        }
        throw new Xunit.Sdk.XunitException("Red did not win " + map);
    }
}
