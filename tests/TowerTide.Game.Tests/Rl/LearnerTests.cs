using TowerTide.Game.Tests.Ai;

namespace TowerTide.Game.Tests.Rl;

public class LearnerTests
{
    // 0, 1, 4: Red; 2: Yellow; 3: White; 5: Yellow, far east. Growth is switched off, so every number is exact.
    const string Map = "0,1,0,0/0,1,0,100/0,3,250,0/0,0,0,-400/1,1,-100,0/2,3,600,0/";

    static (AiFixture f, Learner red) Situation(bool attackOnRed)
    {
        var f = new AiFixture(Map);
        var red = f.Seat<Learner>(Team.Red);
        f.Seat<AiWhite>(Team.Yellow);
        f.Start();
        foreach (var c in f.gm.statistics.allCities) c.isGrowable = false;
        f.Populations((0, 10), (1, 10), (2, 6), (3, 3), (4, 20), (5, 30));
        // 15 soldiers of Yellow walk to city 0, arriving in 12 s
        if (attackOnRed) f.gm.BuildFroce(f.City(5), f.City(0));
        f.gm.statistics.Reflash();
        return (f, red);
    }

    [Theory]
    [InlineData(false, 3, 1, "neutral|1..4|k1|calm|far")]   // 5 against 3: taken with 2, a walk of 8 s
    [InlineData(false, 2, 1, "enemy|-2..0|k1|calm|near")]   // 5 against 6: one defender left
    [InlineData(false, 2, 2, "enemy|1..4|k2|calm|near")]    // a second 5 arrives after the first: taken with 4
    [InlineData(false, 2, 3, "enemy|>=10|k3|calm|far")]     // and the Medium city's 10 join later, from 7 s away
    [InlineData(true, 2, 1, "enemy|-2..0|k1|attacked|near")] // city 0, the source, is under attack
    [InlineData(true, 0, 1, "own|-2..0|k1|calm|near")]      // 10 + 5 against the 15 coming: lost even with help
    [InlineData(true, 0, 2, "own|5..9|k2|calm|near")]       // 25 with the Medium city's 10, shed to the top of 20 by then: 5 left
    [InlineData(false, -1, 0, "wait")]
    public void The_key_of_a_move_tells_owner_margin_sources_danger_and_walk(bool attackOnRed, int target, int k, string key)
    {
        var (f, red) = Situation(attackOnRed);
        Assert.Equal(key, LearnerKey.Text(red.KeyOf(target < 0 ? null : f.City(target), k)));
    }

    [Theory]
    [InlineData(false, "state|even|calm|many")]  // 40 against 36 soldiers, three cities can send
    [InlineData(true, "state|even|threat|many")]
    public void The_situation_key_tells_the_lead_the_danger_and_the_sources(bool attackOnRed, string key)
    {
        var (_, red) = Situation(attackOnRed);
        Assert.Equal(key, LearnerKey.Text(red.SituationKey()));
    }

    [Fact]
    public void Every_key_reads_back_from_its_text_and_nothing_else_does()
    {
        for (int k = 0; k < LearnerKey.Count; k++)
        {
            Assert.True(LearnerKey.TryParse(LearnerKey.Text(k), out int back));
            Assert.Equal(k, back);
        }
        foreach (var bad in new[] { "", "wait|calm", "enemy|1..4|k4|calm|near", "enemy|1..5|k1|calm|near", "state|even|calm", "own|>=10|k1|calm|near|x" })
            Assert.False(LearnerKey.TryParse(bad, out _));
    }

    [Fact]
    public void A_two_step_battle_updates_the_first_move_by_its_reward_and_the_next_situation()
    {
        // Red 10 beside a neutral of 2; Yellow 10 far away, never moving
        var f = new AiFixture("0,1,0,0/0,0,100,0/0,3,2000,0/");
        var red = f.Seat<Learner>(Team.Red);
        f.Seat<AiWhite>(Team.Yellow);
        var table = new LearnerTable();
        red.table = table;
        red.learns = true;
        red.explore = 0f;
        f.Start();
        foreach (var c in f.gm.statistics.allCities) c.isGrowable = false;
        f.Populations((0, 10), (1, 2), (2, 10));
        int capture = red.KeyOf(f.City(1), 1);
        Assert.Equal("neutral|1..4|k1|calm|near", LearnerKey.Text(capture));
        table.values[capture] = 0.5f; // the best move, so the first decision takes it
        int first = red.SituationKey();

        // first decision at 1 s: 5 walk 2 s and take the neutral with 4; the second comes 1 s after they arrived
        while (red.decisions < 2) f.Step();

        // share: 10 of 20 soldiers at the first decision, 5 + 4 of 19 at the second; the next situation (the same
        // key) and its moves are all still at 0, so the target is 0.95 * 9/19 - 10/20 and the step a tenth of its
        // distance from 0.5, shared by the situation and the move
        Assert.Equal((Team.Red, 4), (f.City(1).team, f.City(1).population));
        float target = 0.95f * (9f / 19f) - 0.5f;
        float step = 0.1f * (target - 0.5f);
        Assert.Equal(step, table.values[first], 4);
        Assert.Equal(0.5f + step, table.values[capture], 4);
        Assert.Equal((1, 1), (table.visits[first], table.visits[capture]));
    }

    [Fact]
    public void The_end_of_the_battle_teaches_the_last_move_the_result_once()
    {
        var f = new AiFixture("0,1,0,0/0,3,100,0/");
        var red = f.Seat<Learner>(Team.Red);
        f.Seat<AiWhite>(Team.Yellow);
        var table = new LearnerTable();
        red.table = table;
        red.learns = true;
        red.explore = 0f;
        f.Start();
        foreach (var c in f.gm.statistics.allCities) c.isGrowable = false;
        f.Populations((0, 20), (1, 4));
        int attack = red.KeyOf(f.City(1), 1);
        table.values[attack] = 0.5f;
        while (red.decisions < 1) f.Step();
        int situation = red.lastSituationKey;

        red.Finish(won: true);
        red.Finish(won: true);

        // a win: 1 less the share of 20 of 24 soldiers, a tenth of the way from 0.5
        float step = 0.1f * ((1f - 20f / 24f) - 0.5f);
        Assert.Equal(0.5f + step, table.values[attack], 4);
        Assert.Equal(step, table.values[situation], 4);
        Assert.Equal(1, table.visits[attack]);
    }
}
