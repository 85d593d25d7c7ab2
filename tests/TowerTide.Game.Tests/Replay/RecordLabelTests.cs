/*
 * Follows the three best-time labels as the battle clock passes their records. The test sets the
 * recorder's timer by hand, runs one frame and reads the player's rank and the labels' left edges,
 * so long waits need no simulation. A second test shows that records count only in a challenge.
 */
using TowerTide.Game;
using TowerTide.Game.Tests.Battle;

namespace TowerTide.Game.Tests.Replay;

public class RecordLabelTests
{
    [Fact]
    public void Best_times_60_75_and_none_glide_aside_as_the_clock_passes_them()
    {
        var b = new BattleFixture("0,1,0,0/0,2,500,0/", GameMode.Challenge,
            prepare: m => { m.record1 = 60; m.record2 = 75; m.record3 = 0; }).Playing();
        var rec = b.gm.recorder;
        Assert.Equal(("1:00\n1st", "1:15\n2nd", ""), (rec.label1st!.text, rec.label2nd!.text, rec.label3th!.text));
        float[] X() => new[] { rec.label1st!, rec.label2nd!, rec.label3th! }.Select(l => l.rectTransform.offsetMin.X).ToArray();
        var start = X();

        (int rank, float[] x) At(float clock)
        {
            // The step adds its own Dt to this value, so a case that must land exactly on 60
            // passes 60 - Dt.
            rec.timer = clock;
            b.Step();
            return (rec.playerRank, X());
        }
        void Check((int rank, float[] x) got, int rank, float[] x)
        {
            Assert.Equal(rank, got.rank);
            Assert.Equal(x, got.x);
        }

        Check(At(50f), 1, start);
        Assert.Equal(1, At(60f - BattleFixture.Dt).rank); // equal to a record does not pass it
        var halfway = At(60.5f - BattleFixture.Dt);
        Assert.Equal(2, halfway.rank);
        // One frame has run since 60, so the place depends on how far the clock is past the
        // record, not on frames shown: partway at 60.5, settled by 61.
        Assert.InRange(halfway.x[0], -125f + 1, start[0] - 1); // on its way, not there yet
        Check(At(61f), 2, new[] { -125f, 125f, 250f });
        Check(At(76f), 3, new[] { -250f, -125f, 125f });
        Assert.Equal("", rec.label3th!.text);
        Assert.Equal(rec.label1st!.rectTransform.offsetMin, rec.label1st.rectTransform.offsetMax);
    }

    [Fact]
    public void Outside_a_challenge_no_best_times_are_shown()
    {
        var b = new BattleFixture("0,1,0,0/0,2,500,0/", GameMode.Campaign, prepare: m => m.record1 = 60).Playing();
        var rec = b.gm.recorder;
        Assert.Equal((0, "", ""), (rec.record1, rec.label1st!.text, rec.label2nd!.text));
        rec.timer = 100f;
        b.Step();
        // With no records loaded, even a clock of 100 passes nobody and the rank stays 1.
        Assert.Equal(1, rec.playerRank);
    }
}
