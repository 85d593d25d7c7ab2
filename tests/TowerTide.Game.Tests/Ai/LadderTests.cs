/*
 * Checks the ratings and error margins that Ladder computes from pairwise results. Each test
 * passes its games to the local Solve, which fills a new ladder and solves it once, so no results
 * carry over between tests.
 */
namespace TowerTide.Game.Tests.Ai;

public class LadderTests
{
    /// <summary>
    /// The score belongs to kind a: 1 is a win, 0 a loss and 0.5 no result. Each tuple is added
    /// times over.
    /// </summary>
    static (double[] rating, double[] error) Solve(int n, params (int a, int b, double score, int times)[] games)
    {
        var ladder = new Ladder(n);
        foreach (var (a, b, score, times) in games)
            for (int i = 0; i < times; i++) ladder.Add(a, b, score);
        return ladder.Solve();
    }

    [Theory]
    // even results: even ratings
    [InlineData(10, 10, 0.0)]
    // 30 wins to 10: with the drawn game added, 30.5 to 10.5, a rating gap of 400 log10(30.5 / 10.5)
    [InlineData(30, 10, 185.2)]
    [InlineData(10, 30, -185.2)]
    public void Two_kinds_are_rated_by_the_odds_of_their_results(int winsOfA, int winsOfB, double gap)
    {
        var (rating, _) = Solve(2, (0, 1, 1, winsOfA), (0, 1, 0, winsOfB));
        Assert.Equal(gap, rating[0] - rating[1], 1);
        Assert.Equal(Ladder.Mean, (rating[0] + rating[1]) / 2, 6);
    }

    [Fact]
    public void A_kind_that_won_everything_gets_a_finite_rating_and_more_battles_narrow_every_error()
    {
        // Kind 0 beats both others and kind 1 beats kind 2, so the ratings must fall in index
        // order.
        var few = Solve(3, (0, 1, 1, 5), (1, 2, 1, 5), (0, 2, 1, 5));
        var many = Solve(3, (0, 1, 1, 50), (1, 2, 1, 50), (0, 2, 1, 50));
        Assert.True(double.IsFinite(few.rating[0]) && few.rating[0] > few.rating[1] && few.rating[1] > few.rating[2]);
        for (int i = 0; i < 3; i++) Assert.True(many.error[i] < few.error[i]);
    }

    [Fact]
    public void No_result_counts_as_half_a_win_for_each()
    {
        var (rating, _) = Solve(2, (0, 1, 0.5, 20));
        Assert.Equal(rating[0], rating[1], 6);
    }
}
