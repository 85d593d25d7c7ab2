/*
 * Checks the text form of the learner's table and the command-line training that produces it.
 * Sample fills a small table whose numbers are known beforehand, LearnerTableJson writes and reads
 * it, and the refusal tests expect a null result together with a reason. One test feeds the
 * learner's text to QTableJson, the reader of the other agent, so the two kinds cannot be mixed
 * up. The last two work on whole battles: TrainCommand through CommandRun, and the shipped table
 * through SimRunner.
 */
using VeskAI;

namespace TowerTide.Game.Tests.Rl;

public class LearnerTableTests
{
    /// <summary>
    /// The opening of a learner's document, ending in a comma so that a test can append the next
    /// member. It has to be a constant, because attribute arguments accept nothing else.
    /// </summary>
    const string Head = "{\"format\":\"TowerTide.QTable\",\"version\":1,\"kind\":\"learner\",";

    static LearnerTable Sample()
    {
        var t = new LearnerTable();
        // Teaches a situation and a move together, both from 0: half of the way to 0.7 gives 0.35
        // after one visit, the value the first test looks for. The margin 3 falls into the band
        // 1..4.
        t.Learn(LearnerKey.State(1, false, 3), LearnerKey.Send(LearnerKey.Enemy, 3, 2, false, true), 0.7f, 0.5f);
        // With -1 in place of a move only the situation learns, so the sample holds 2 + 1 = 3
        // keys.
        t.Learn(LearnerKey.State(0, true, 1), -1, -0.4f, 0.25f);
        return t;
    }

    [Fact]
    public void A_table_reads_back_as_it_was_written_with_its_own_kind()
    {
        string text = LearnerTableJson.Write(Sample());
        Assert.StartsWith(Head + "\"keyCount\":3,\"keys\":[", text);
        Assert.Contains("{\"key\":\"enemy|1..4|k2|calm|far\",\"value\":0.35,\"visits\":1}", text);
        var back = LearnerTableJson.Read(text, out var problem);
        Assert.Null(problem);
        // Compares the texts of the two tables, so keys, values, visits and their order must all
        // survive the reading.
        Assert.Equal(text, LearnerTableJson.Write(back!));
    }

    /// <summary>
    /// A row gives a text and a fragment its reason must contain. Rows that aim at a bad entry
    /// leave keyCount out, so a wrong count cannot be the cause. 1e39 is valid JSON but beyond the
    /// float range of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":\"TowerTide.QTable\",\"version\":1,\"stateCount\":0,\"states\":[]}", "learning agent")]
    [InlineData(Head + "\"keys\":[{\"key\":\"enemy|1..4|k9|calm|far\",\"value\":1,\"visits\":1}]}", "known key")]
    [InlineData(Head + "\"keys\":[{\"key\":\"wait\",\"value\":1,\"visits\":1},{\"key\":\"wait\",\"value\":2,\"visits\":1}]}", "twice")]
    [InlineData(Head + "\"keys\":[{\"key\":\"wait\",\"value\":1e39,\"visits\":1}]}", "finite")]
    [InlineData(Head + "\"keys\":[{\"key\":\"wait\",\"value\":1,\"visits\":-1}]}", "visits")]
    [InlineData(Head + "\"keyCount\":2,\"keys\":[{\"key\":\"wait\",\"value\":1,\"visits\":1}]}", "incomplete")]
    [InlineData("{\"format\":\"TowerTide.QTable\",\"version\":2,\"kind\":\"learner\",\"keys\":[]}", "another version")]
    [InlineData(Head + "\"keys\":[", "not valid JSON")]
    [InlineData("[]", "not a TowerTide")]
    public void A_file_that_is_not_a_learner_table_is_refused_and_says_why(string text, string why)
    {
        Assert.Null(LearnerTableJson.Read(text, out var problem));
        Assert.Contains(why, problem);
    }

    [Fact]
    public void The_learning_agent_refuses_a_table_of_the_learner()
    {
        Assert.Null(QTableJson.Read(LearnerTableJson.Write(Sample()), out var problem));
        Assert.Contains("of the learner", problem);
    }

    static (int code, string output, string error) Train(params string[] args) => CommandRun.Of(TrainCommand.Run, args);

    [Fact]
    public void Training_repeats_byte_for_byte_with_a_seed_at_any_battle_speed()
    {
        var first = Train("--agent", "learner", "--level", "0-1", "--battles", "6", "--opponent", "easy,normal", "--seed", "4", "--every", "3");
        // Differs from the first run in speed alone; equal output shows that the speed of play
        // does not reach the learned values.
        var again = Train("--agent", "learner", "--level", "0-1", "--battles", "6", "--opponent", "easy,normal", "--seed", "4", "--every", "3", "--speed", "8");
        var other = Train("--agent", "learner", "--level", "0-1", "--battles", "6", "--opponent", "easy,normal", "--seed", "5");

        Assert.Equal(0, first.code);
        Assert.Equal(first.output, again.output);
        Assert.NotEqual(first.output, other.output);
        Assert.NotNull(LearnerTableJson.Read(first.output, out _));
        var lines = first.error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Six battles reported at intervals of three give two progress lines. They go to the error
        // output, which leaves the standard output as pure table text that can be read back above.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("train: 6/6 battles, won ", lines[1]);
    }

    [Fact]
    public void The_shipped_table_loads_and_plays_to_wins_against_easy()
    {
        var shipped = LearnerStore.LoadShipped(out var problem);
        Assert.Null(problem);
        Assert.True(shipped!.KnownKeys() > 50);
        int wins = 0;
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var r = SimRunner.Run(new SimSetup
            {
                map = new MapInfo(1, "1", Data.CampaignMapCodes[1]),
                red = OpponentKind.Learner,
                opponent = OpponentKind.Attack,
                levelAi = AiLevel.Easy,
                opponentLevel = AiLevel.Easy,
                speed = 16f,
                seed = seed,
                maxSeconds = 600f,
            });
            Assert.True(r.moves > 0);
            if (r.winner == Team.Red) wins++;
        }
        // The seeds are fixed, so the result repeats from run to run; one loss in three is
        // tolerated.
        Assert.True(wins >= 2, $"the shipped learner won {wins} of 3 on level 1 against Easy");
    }
}
