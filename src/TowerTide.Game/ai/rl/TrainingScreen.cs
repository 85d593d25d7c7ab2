using TowerTide.Game;

namespace VeskAI;

/// <summary>The training screen over the training battle.</summary>
public static class TrainingScreen
{
    public static void Build(ReinforcementLearningManager manager, RL_GameManager gm) { }
}
