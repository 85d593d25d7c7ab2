namespace TowerTide.Game.Tests.Ai;

public class ExpertTests
{
    /// <summary>Yellow's Expert with a Small city 0 and a Medium city 1 beside it; Red's Big city 2 far east; growth off.</summary>
    static (AiFixture f, AiExpert yellow) Battle(string map = "0,3,0,0/1,3,100,0/2,1,600,0/")
    {
        var f = new AiFixture(map);
        var yellow = f.Seat<AiExpert>(Team.Yellow);
        f.Seat<AiWhite>(Team.Red);
        f.Start();
        foreach (var c in f.gm.statistics.allCities) c.isGrowable = false;
        return (f, yellow);
    }

    [Theory]
    [InlineData(40, 30, true)]  // 20 walking at a city of 10: 15 from the Medium city, in time (2 s against 12 s)
    [InlineData(16, 30, false)] // 8 walking: the city holds by itself
    [InlineData(40, 10, false)] // 5 would not be enough: sending them would only feed the attacker
    public void The_expert_reinforces_a_city_that_the_armies_on_their_way_would_take(int attacker, int helper, bool helps)
    {
        var (f, yellow) = Battle();
        f.Populations((0, 10), (1, helper), (2, attacker));
        f.gm.BuildFroce(f.City(2), f.City(0));
        f.gm.statistics.Reflash();

        yellow.Act();

        var help = f.gm.statistics.allArmies.Where(a => a.team == Team.Yellow && a.toCity == f.City(0)).ToList();
        Assert.Equal(helps, help.Count == 1);
        Assert.Equal(helps ? 1 : 0, yellow.defences);
        if (helps) Assert.Equal(f.City(1), help[0].fromCity);
        Assert.True(f.City(0).population == 10, "the threatened city keeps its soldiers");
    }

    [Fact]
    public void A_city_its_own_armies_already_take_gets_no_more()
    {
        // a neutral of 5 between Yellow's two cities
        var (f, yellow) = Battle("0,3,0,0/1,3,200,0/0,0,100,0/2,1,2000,0/");
        f.Populations((0, 20), (1, 30), (2, 5), (3, 10));
        f.gm.BuildFroce(f.City(0), f.City(2)); // 10 against 5: taken
        f.gm.statistics.Reflash();
        int before = yellow.ordersSent;

        yellow.Act();

        Assert.DoesNotContain(f.gm.statistics.allArmies, a => a.toCity == f.City(2) && a.fromCity == f.City(1));
        Assert.Equal(0, yellow.attacks);
        Assert.True(yellow.ordersSent - before <= 1, "at most a transfer behind the front");
    }

    [Theory]
    [InlineData(16, 40, false)] // 8 against 40 would only trickle into the garrison: nothing is sent
    [InlineData(40, 12, true)]  // 20 against 12 surely take it
    public void The_expert_sends_only_what_surely_takes_a_city(int mine, int theirs, bool attacks)
    {
        var (f, yellow) = Battle("1,3,0,0/2,1,150,0/");
        f.Populations((0, mine), (1, theirs));
        f.City(0).isGrowable = true; // a city below its top: not free to wear the enemy down

        yellow.Act();

        Assert.Equal(attacks ? 1 : 0, yellow.attacks);
        Assert.Equal(attacks, f.gm.statistics.allArmies.Any(a => a.team == Team.Yellow));
    }

    [Fact]
    public void The_armies_of_one_attack_leave_so_that_they_arrive_together()
    {
        // a Red city of 20 at 300; Yellow's Big cities of 30, 100 and 250 away from it: 15 and 15 take it only together
        var (f, yellow) = Battle("2,3,200,0/2,3,50,0/0,1,300,0/");
        f.Populations((0, 30), (1, 30), (2, 20));
        f.Playing();

        yellow.Act();

        // the far source sends at once, the near one 3 s later: both walk to arrive after 5 s
        Assert.Equal(1, yellow.attacks);
        int FromNear() => f.gm.statistics.allArmies.Count(a => a.fromCity == f.City(0));
        Assert.Equal(1, f.gm.statistics.allArmies.Count(a => a.fromCity == f.City(1)));
        Assert.Equal(0, FromNear());
        f.Seconds(2.9f);
        Assert.Equal(0, FromNear());
        f.Seconds(0.2f);
        Assert.Equal(1, FromNear());
    }
}
