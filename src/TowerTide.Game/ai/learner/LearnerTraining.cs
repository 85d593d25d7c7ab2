using System.Diagnostics;
using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// Trains the learner in the battle the player meets: the "game3D" battle of <see cref="SimRunner"/>, the
/// opponents with the game's own tuning, the game's walking speed, at speed 1 unless asked otherwise. Battle i
/// plays the i-th level and opponent of the lists in turn with the seed <c>seed + i</c>, so the same options
/// always write the same table. Exploring falls over the run (<see cref="Exploration"/>).
/// </summary>
public static class LearnerTraining
{
    /// <summary>How one battle of a training run ended, for the progress lines.</summary>
    public readonly record struct Outcome(int battle, int level, bool won, bool decided, double seconds);

    /// <summary>Share of random decisions in the first battle of a run.</summary>
    public const float StartExplore = 0.2f;

    /// <summary>
    /// Exploring falls from <paramref name="start"/> in the first battle to a tenth of it in the last: much trying
    /// while the table knows little, little while it plays well.
    /// </summary>
    public static float Exploration(float start, int battle, int battles) =>
        start * (1f - 0.9f * battle / Math.Max(1, battles));

    public static LearnerTable Train(TrainOptions o, LearnerTable? start, TextWriter? progress, Action<Outcome>? each = null)
    {
        var table = start ?? new LearnerTable();
        var clock = Stopwatch.StartNew();
        var inv = CultureInfo.InvariantCulture;
        int wonInBlock = 0, inBlock = 0;
        int nextCheckpoint = 0;
        for (int i = 0; i <= o.battles; i++)
        {
            while (nextCheckpoint < o.checkpoints.Count && o.checkpoints[nextCheckpoint] == i)
            {
                progress?.WriteLine(TrainingMeasure.Line(o, i, null, table));
                nextCheckpoint++;
            }
            if (i == o.battles) break;
            int level = o.levels.Count == 0 ? o.level : o.levels[i % o.levels.Count];
            var (kind, aiLevel) = o.opponents.Count == 0 ? (o.opponent, o.opponentLevel) : o.opponents[i % o.opponents.Count];
            var r = SimRunner.Run(new SimSetup
            {
                map = new MapInfo(level, level.ToString(inv), Data.CampaignMapCodes[level]),
                red = OpponentKind.Learner,
                opponent = kind ?? OpponentKind.Learner,
                opponentLevel = aiLevel,
                levelAi = aiLevel,
                speed = o.speed,
                seed = unchecked(o.seed + i),
                maxSeconds = o.maxSeconds,
                learnerTable = table,
                learnerLearns = true,
                learnerExplore = Exploration(o.explore, i, o.battles),
                learnerAlpha = o.alpha,
            });
            bool won = r.winner == Team.Red;
            each?.Invoke(new Outcome(i, level, won, r.winner is not null, r.seconds));
            inBlock++;
            if (won) wonInBlock++;
            int done = i + 1;
            if (progress is not null && (done % o.every == 0 || done == o.battles))
            {
                double rate = clock.Elapsed.TotalSeconds > 0 ? done / clock.Elapsed.TotalSeconds : 0;
                progress.WriteLine($"train: {done}/{o.battles} battles, won {wonInBlock} of the last {inBlock} ({(100.0 * wonInBlock / inBlock).ToString("0", inv)} %), {table.KnownKeys()} keys known, {rate.ToString("0.0", inv)} battles/s");
                wonInBlock = inBlock = 0;
            }
        }
        return table;
    }
}
