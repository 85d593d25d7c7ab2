using TowerTide.Game;

namespace TowerTide.Game.Tests.Replay;

/// <summary>The battle is one battle whatever its frame rate, its speed or its neighbours: a log re-runs exactly.</summary>
public class RerunTests
{
    /// <summary>Red's big city against Blue's small one, a neutral town between.</summary>
    const string Duel = "2,1,-150,0/0,2,150,0/0,0,0,100/";
    /// <summary>The same with a full Blue catapult, whose random shots are the battle's one chance choice.</summary>
    const string WithCatapult = "2,1,-150,0/0,2,150,0/0,0,0,100/4,2,250,150/";

    static MapInfo Map(string code, bool catapultFull = false) =>
        new(0, "rerun", code) { isFulls = code.Split('/', StringSplitOptions.RemoveEmptyEntries).Select((_, i) => catapultFull && i == 3).ToArray() };

    static (string log, int sec, bool won) Record(string code, float frame, float speed, int seed = 3, AiLevel level = AiLevel.Normal) =>
        BattleRerun.RecordChallenge(Map(code, code == WithCatapult), frame, speed, seed, level: level);

    [Theory]
    [InlineData(Duel, 1f / 30, 1f)]
    [InlineData(Duel, 1f / 144, 1f)]
    [InlineData(Duel, 1f / 60, 2f)]
    [InlineData(Duel, 1f / 144, 4f)]
    [InlineData(WithCatapult, 1f / 30, 4f)]
    [InlineData(WithCatapult, 1f / 144, 2f)]
    public void A_battle_is_the_same_at_any_frame_rate_and_speed_and_its_log_reruns_exactly(string code, float frame, float speed)
    {
        var reference = Record(code, 1f / 60, 1f);
        Assert.True(reference.won, "the stand-in should win this map");
        var got = Record(code, frame, speed);
        Assert.Equal(reference.log, got.log);
        Assert.Equal(reference.sec, got.sec);

        var rerun = BattleRerun.Run(Map(code, code == WithCatapult), VeskCode.FromJson(got.log, out _)!);
        Assert.Null(rerun.problem);
        Assert.True(rerun.won);
        Assert.Equal(got.sec, rerun.wonAt / 100);
    }

    /// <summary>
    /// A challenge opened as the game opens one: every scene registered (so the lesson object joins the
    /// battle), the battle loaded by a screen, its first frame long like a loading hitch. The cities used
    /// to start growing in the frame after the lesson had already set the battle playing, so the window's
    /// growth ran that many steps behind the battle the judge re-runs.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f / 30)]
    public void A_challenge_opened_by_a_screen_after_a_long_first_frame_reruns_exactly(float firstFrame)
    {
        var map = Map(Duel);
        var world = new World(3, new MemoryPreferenceStore()) { Unseen = true };
        DataObject.Create(withServer: false).SetCurrentMap(map, GameMode.Challenge, AiLevel.Normal);
        GameSetup.RegisterScenes(world);
        SceneManager.LoadScene(Game3DScene.Name);
        world.Step(1f / 60);
        var gm = GameManager.inst;
        OpponentTemplates.SetSlot(gm.aiManager, Team.Red, OpponentKind.Player);
        world.Step(firstFrame);
        for (int f = 0; f < 60 * 300 && !gm.isOver; f++) world.Step(1f / 60);
        Assert.True(gm.isOver && gm.statistics.playerStates[(int)Team.Red] == Statistics.PlayerState.Won);

        var rerun = BattleRerun.Run(Map(Duel), VeskCode.FromJson(gm.recorder.Export(), out _)!);
        Assert.Null(rerun.problem);
        Assert.Equal((int)gm.recorder.timer, rerun.wonAt / 100);
    }

    /// <summary>Drawing what moves between steps changes nothing of the battle: a drawn world writes the unseen one's log.</summary>
    [Theory]
    [InlineData(Duel, 1f / 144)]
    [InlineData(WithCatapult, 1f / 75)]
    public void A_battle_drawn_between_its_steps_is_the_battle_nobody_sees(string code, float frame)
    {
        var unseen = BattleRerun.RecordChallenge(Map(code, code == WithCatapult), frame, 1f, 3, red: OpponentKind.Strong);
        var seen = BattleRerun.RecordChallenge(Map(code, code == WithCatapult), frame, 1f, 3, red: OpponentKind.Strong, seen: true);
        Assert.True(unseen.won);
        Assert.Equal(unseen, seen);
    }

    [Fact]
    public void Two_battles_on_two_threads_give_what_each_gives_alone()
    {
        var alone = new[] { Record(Duel, 1f / 60, 1f, seed: 5), Record(WithCatapult, 1f / 60, 1f, seed: 6) };
        var side = new (string, int, bool)[2];
        var threads = new[]
        {
            new Thread(() => side[0] = Record(Duel, 1f / 60, 1f, seed: 5)),
            new Thread(() => side[1] = Record(WithCatapult, 1f / 60, 1f, seed: 6)),
        };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(alone[0], side[0]);
        Assert.Equal(alone[1], side[1]);
    }

    [Fact]
    public void Opponents_that_never_move_weaker_opponents_and_a_moved_stamp_are_refused()
    {
        var (log, _, won) = Record(WithCatapult, 1f / 60, 1f);
        Assert.True(won);
        var map = Map(WithCatapult, true);

        // a battle whose opponents never move: the server's opponents would have moved
        var idle = BattleRerun.RecordChallenge(map, 1f / 60, 1f, 3, idle: true);
        Assert.True(idle.won);
        Assert.NotNull(BattleRerun.Run(map, VeskCode.FromJson(idle.log, out _)!).problem);

        // a battle won against Easy opponents is not a win against Normal ones
        var easy = Record(WithCatapult, 1f / 60, 1f, level: AiLevel.Easy);
        Assert.NotNull(BattleRerun.Run(map, VeskCode.FromJson(easy.log, out _)!).problem);

        // one hundredth off on one entry is another battle
        var shifted = VeskCode.FromJson(log, out _)!;
        shifted.timeCitys[0] += 1;
        Assert.NotNull(BattleRerun.Run(map, shifted).problem);
    }

}
