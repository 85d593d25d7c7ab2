/*
 * Wins a battle by two orders, exports its replay and runs that through ReplaySim on the same map.
 * Winner and cities must agree, the cities as they stood after the last recorded city event.
 */
using TowerTide.Game;
using TowerTide.Game.Tests.Battle;

namespace TowerTide.Game.Tests.Replay;

public class RoundTripTests
{
    [Fact]
    public void A_battle_won_by_orders_plays_back_to_the_same_cities_and_result()
    {
        // a full big Red city, a Blue city to take, a neutral one on the way
        const string map = "2,1,0,0/0,2,150,0/0,0,-100,100/";
        var b = new BattleFixture(map, GameMode.Campaign, fulls: new[] { true, false, false }).Playing();
        b.Seconds(0.5f);
        b.gm.BuildFroce(b.City(0), b.City(2));
        // Gives the first army time to cover the 141 units to city 2, which is a source of the
        // next order.
        b.Seconds(3.5f);
        b.gm.BuildFroce(new List<City> { b.City(2), b.City(0) }, b.City(1));
        // Stops after 30 s of 60 steps each if nobody wins.
        for (int i = 0; i < 60 * 30 && !b.gm.isOver; i++) b.Step();
        Assert.True(b.gm.overManager!.isWin);
        var recorded = b.gm.recorder.lastEventSnapshot!;
        string text = b.gm.recorder.Export();
        Assert.Equal(2, b.gm.recorder.veskCode.MoveCount);

        var r = ReplaySim.Run(new MapInfo(0, "test", map) { isFulls = new[] { true, false, false } }, text, setting: TestSettings.Make());
        Assert.Null(r.problem);
        Assert.Equal(Team.Red, r.expected);
        Assert.Equal(Team.Red, r.winner);
        Assert.True(r.same);
        Assert.Equal(recorded, r.afterLastEvent);
    }
}
