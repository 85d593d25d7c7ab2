using TowerTide.Engine;
using TowerTide.Game.Tests.Ai;
using VeskAI;

namespace TowerTide.Game.Tests.Rl;

/// <summary>An agent outside the dispatcher, stepped by hand on a battle of quiet opponents.</summary>
public sealed class AgentBattle : IDisposable
{
    public readonly AiFixture f;
    readonly AgentRL.FixedParameters saved = AgentRL.playParameters;

    /// <param name="start">False leaves the first frame (and the opponents' start) to the test.</param>
    public AgentBattle(string mapCode, float explore = 0f, float lazy = 0f, float alpha = 0.5f, bool start = true)
    {
        f = new AiFixture(mapCode);
        f.SpyEverywhere();
        if (start) f.Start();
        AgentRL.playParameters = new AgentRL.FixedParameters { AdventurousRatio = explore, lazyRatio = lazy, alphaFactor = alpha };
    }

    public AgentRL Agent(Team team)
    {
        var a = new GameObject($"agent {team}").AddComponent<AgentRL>();
        a.myTeam = team;
        return a;
    }

    public QTable Table => QTable.inst ?? new GameObject("QTable").AddComponent<QTable>();

    public void Dispose() => AgentRL.playParameters = saved;
}

public class AgentTests
{
    // cities 0 (Red), 1 (White), 2 (Blue) in a row
    const string ThreeCities = "0,1,0,0/0,0,100,0/0,2,200,0/";

    [Theory]
    [InlineData(Team.Red, "R20W10B15---(R10:2)")]
    [InlineData(Team.Blue, "P20W10R15---(P10:2)")]
    public void The_state_text_is_the_battle_as_the_agent_sees_it(Team team, string expected)
    {
        using var b = new AgentBattle(ThreeCities);
        b.f.Populations((0, 20), (1, 10), (2, 15));
        b.f.City(0).BuildArmy(b.f.City(2)); // 10 walk to city 2
        b.f.Populations((0, 20));

        Assert.Equal(expected, b.Agent(team).Observe());
    }

    [Fact]
    public void Every_fighting_team_sees_itself_as_red_and_the_others_rotated()
    {
        foreach (var own in Enum.GetValues<Team>())
        foreach (var team in Enum.GetValues<Team>())
        {
            var expected = own == Team.White || team == Team.White ? team : (Team)((((int)team - (int)own) % 4 + 4) % 4 + 1);
            Assert.Equal(expected, AgentRL.InAIsEye(own, team));
        }
    }

    [Theory]
    // the state's only move, its value, exploration, lazy share -> the move chosen
    [InlineData(0.4f, 0f, 0f, "0>2")] // a positive best move is repeated
    [InlineData(0.4f, 1f, 1f, "0>0")] // always exploring, always lazy
    [InlineData(-0.2f, 0f, 1f, "0>0")] // nothing positive: explores, and lazy does nothing
    [InlineData(0f, 0f, 1f, "0>0")]
    [InlineData(null, 0f, 1f, "0>0")] // a state never met
    public void The_agent_exploits_a_positive_move_and_otherwise_explores(float? value, float explore, float lazy, string chosen)
    {
        using var b = new AgentBattle(ThreeCities, explore, lazy);
        var agent = b.Agent(Team.Red);
        string s = agent.Observe();
        if (value is float v) b.Table.AddMoveValue(0, 2, s).value = v;

        Assert.Equal(chosen, agent.thinkAMoveValue(s).move.ToString());
    }

    [Fact]
    public void An_exploring_move_goes_from_an_own_city_to_any_other_city()
    {
        using var b = new AgentBattle("0,1,0,0/0,1,50,0/0,0,100,0/0,2,200,0/", explore: 1f);
        var agent = b.Agent(Team.Red);
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++) seen.Add(agent.thinkAMoveValue("s" + i + "---").move.ToString());

        Assert.Equal(new[] { "0>1", "0>2", "0>3", "1>0", "1>2", "1>3" }, seen.Order());
    }

    [Fact]
    public void A_won_battle_gives_the_last_move_the_discounted_value_plus_one_and_ends_the_learning()
    {
        using var b = new AgentBattle("0,1,0,0/0,3,100,0/", alpha: 0.5f);
        b.f.Populations((0, 40), (1, 6));
        var agent = b.Agent(Team.Red);
        var table = b.Table;
        var known = table.AddMoveValue(0, 1, agent.Observe());
        known.value = 0.4f;

        // step 1: nothing to learn yet; the known move is sent
        Assert.True(agent.Step());
        Assert.Same(known, agent.previousMove);
        Assert.Equal(0.4f, known.value);
        Assert.Single(b.f.gm.statistics.allArmies);

        while (b.f.gm.statistics.playerStates[(int)Team.Red] != Statistics.PlayerState.Won) b.f.Step();

        // step 2: the win is seen, the move learns 0.4 + 0.5 * (0.9 * 0 + 1 - 0.4), and nothing more is chosen
        Assert.False(agent.Step());
        Assert.True(agent.isOver);
        Assert.Equal(0.7f, known.value, 5);
        Assert.Same(known, agent.previousMove);
        Assert.Equal(1, table.table.Count);
    }

    [Fact]
    public void A_step_learns_from_the_value_of_the_state_it_reaches()
    {
        using var b = new AgentBattle(ThreeCities, alpha: 0.5f);
        b.f.Populations((0, 20), (1, 10), (2, 15));
        var agent = b.Agent(Team.Red);
        var first = b.Table.AddMoveValue(0, 0, agent.Observe());
        first.value = 0.1f;
        Assert.True(agent.Step());
        b.f.Populations((0, 21));
        var next = b.Table.AddMoveValue(0, 2, agent.Observe());
        next.value = 0.6f;

        agent.Step();

        // 0.1 + 0.5 * (0.9 * 0.6 + 0 - 0.1)
        Assert.Equal(0.32f, first.value, 5);
        Assert.Same(next, agent.previousMove);
    }

    [Fact]
    public void After_doing_nothing_the_agent_waits_its_interval_over_the_battle_speed()
    {
        using var b = new AgentBattle(ThreeCities, explore: 1f, lazy: 1f, start: false);
        var agent = b.f.Seat<AgentRL>(Team.Red);
        agent.timeInterval = 1f;
        b.f.gm.gameSpeed = 2f;
        b.f.Start();
        Assert.Equal(1, agent.steps); // the first step comes with the start

        b.f.Seconds(0.45f);
        Assert.Equal(1, agent.steps);
        b.f.Seconds(0.1f);
        Assert.Equal(2, agent.steps);
        Assert.Empty(b.f.gm.statistics.allArmies);
    }

    [Fact]
    public void After_sending_the_agent_acts_again_only_when_its_armies_have_arrived()
    {
        // 400 grid units at 50 a second: eight seconds on the road
        using var b = new AgentBattle("2,1,0,0/0,2,400,0/", explore: 1f, lazy: 0f, start: false);
        var agent = b.f.Seat<AgentRL>(Team.Red);
        b.f.Start().Playing();
        b.f.Step();
        Assert.Single(b.f.gm.statistics.getArmies(Team.Red));

        b.f.Seconds(7f);
        Assert.Equal(1, agent.steps);
        b.f.Seconds(2f);
        Assert.Equal(2, agent.steps); // the army arrived; the next one it sent walks again
        b.f.Seconds(7f);
        Assert.Equal(2, agent.steps);
    }
}
