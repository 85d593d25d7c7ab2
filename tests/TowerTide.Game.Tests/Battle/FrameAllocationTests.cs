using TowerTide.Game;

namespace TowerTide.Game.Tests.Battle;

/// <summary>A frame in which nothing is made or ends allocates nothing, however many armies march.</summary>
public class FrameAllocationTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public void A_steady_battle_frame_allocates_nothing(int armies)
    {
        // far apart: every army is still on the road while the frames are counted
        var b = new BattleFixture("0,1,-600,0/0,1,600,0/0,2,0,900/").Playing();
        for (int i = 0; i < armies; i++)
        {
            var army = b.gm.InstantiateArmy(b.City(0));
            b.Armies.Add(army);
            army.Setup(4 + i % 20, Team.Red, b.City(0), b.City(1));
        }
        b.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        b.Step(60);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(armies, b.Armies.Count);
        Assert.Equal(0, used);
    }

    // what a city shows as its count changes: its flag at the top, its fire when low, counts past a thousand
    [Theory]
    [InlineData("flag")]
    [InlineData("fire")]
    [InlineData("count")]
    public void A_city_showing_its_changes_allocates_nothing(string change)
    {
        var b = new BattleFixture("0,1,-600,0/0,1,600,0/0,2,0,900/").Playing();
        var c = b.City(0);
        int k = 0;
        b.Step(120);
        Show(); Show();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Show();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);

        void Show()
        {
            k++;
            switch (change)
            {
                case "flag": c.SetPopulation(c.GetTopPop()); c.SetPopulation(c.GetTopPop() - 1); break;
                case "fire": c.SetPopulation(1); c.SetPopulation(b.setting.min_tower_pop + 1); break;
                case "count": c.SetPopulation(1000 + 37 * k); break;
            }
            b.Step();
        }
    }
}
