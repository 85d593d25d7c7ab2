using System.Globalization;
using System.Text;

namespace TowerTide.Game;

/// <summary>
/// How a learning table plays in the battle the player meets: the trained agent as Red, greedy (its best
/// known moves), against each measured opponent on each measured level, a fixed set of seeds apart from the
/// training's, at speed 1.
/// </summary>
public static class TrainingMeasure
{
    /// <summary>Seeds of measured battles start here, far from the training seeds.</summary>
    public const int FirstSeed = 1_000_001;

    /// <summary>Red wins of the measured battles per level and opponent, [level index, opponent index].</summary>
    public static int[,] Wins(TrainOptions o, VeskAI.Qdic? agentTable, LearnerTable? learnerTable)
    {
        var wins = new int[o.measureLevels.Count, o.measureOpponents.Count];
        for (int l = 0; l < o.measureLevels.Count; l++)
        {
            int level = o.measureLevels[l];
            var map = new MapInfo(level, level.ToString(CultureInfo.InvariantCulture), Data.CampaignMapCodes[level]);
            for (int p = 0; p < o.measureOpponents.Count; p++)
            {
                var (kind, aiLevel) = o.measureOpponents[p];
                for (int s = 0; s < o.measureSeeds; s++)
                {
                    var r = SimRunner.Run(new SimSetup
                    {
                        map = map,
                        red = o.agent == TrainedAgent.Learner ? OpponentKind.Learner : OpponentKind.Learning,
                        opponent = kind ?? OpponentKind.Attack,
                        opponentLevel = aiLevel,
                        levelAi = aiLevel,
                        speed = 1f,
                        seed = FirstSeed + s,
                        maxSeconds = o.maxSeconds,
                        table = agentTable ?? new VeskAI.Qdic(),
                        learnerTable = learnerTable ?? new LearnerTable(),
                    });
                    if (r.winner == Team.Red) wins[l, p]++;
                }
            }
        }
        return wins;
    }

    public static string Line(TrainOptions o, int after, VeskAI.Qdic? agentTable, LearnerTable? learnerTable)
    {
        var wins = Wins(o, agentTable, learnerTable);
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("measure: after ").Append(after.ToString(inv)).Append(" battles, best moves at speed 1, ")
          .Append(o.measureSeeds.ToString(inv)).Append(" seeds each:");
        for (int l = 0; l < o.measureLevels.Count; l++)
        {
            sb.Append(l == 0 ? " " : " · ").Append("level ").Append(o.measureLevels[l].ToString(inv));
            for (int p = 0; p < o.measureOpponents.Count; p++)
            {
                var (kind, aiLevel) = o.measureOpponents[p];
                string name = kind == OpponentKind.Attack ? (aiLevel == AiLevel.Easy ? "easy" : "normal") : SimOptions.KindName(kind ?? OpponentKind.Attack);
                sb.Append(' ').Append(name).Append(' ').Append(wins[l, p].ToString(inv)).Append('/').Append(o.measureSeeds.ToString(inv));
            }
        }
        return sb.ToString();
    }
}
