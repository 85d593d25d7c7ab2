namespace TowerTide.Game;

/// <summary>One opponent a skirmish can seat in a team's slot, as the screen names it.</summary>
public readonly record struct SkirmishKind(string name, OpponentKind kind, AiLevel level)
{
    /// <summary>Every kind, in the order the screen offers them.</summary>
    public static readonly SkirmishKind[] All =
    {
        new("Easy", OpponentKind.Attack, AiLevel.Easy),
        new("Normal", OpponentKind.Attack, AiLevel.Normal),
        new("Hard", OpponentKind.Hard, AiLevel.Normal),
        new("Expert", OpponentKind.Expert, AiLevel.Normal),
        new("Learning agent", OpponentKind.Learning, AiLevel.Normal),
        new("Learner", OpponentKind.Learner, AiLevel.Normal),
    };

    public const int NormalIndex = 1;
}

/// <summary>
/// The skirmish the player set up, kept on the game state's object while its battles run: the opponent of
/// each team and the battle speed. A battle in Testing mode with an active choice is a skirmish: its
/// opponents are seated from here, its result counts in no record, and its way back is the skirmish screen.
/// </summary>
public sealed class SkirmishChoice : Behaviour
{
    /// <summary>Index into <see cref="SkirmishKind.All"/> per team (White and Red unused).</summary>
    public readonly int[] kinds = { 0, 0, SkirmishKind.NormalIndex, SkirmishKind.NormalIndex, SkirmishKind.NormalIndex };
    /// <summary>Battle speed, one of <see cref="Speeds"/>.</summary>
    public float speed = 1f;
    /// <summary>The last map chosen, to show it again when the screen opens.</summary>
    public MapInfo? map;
    /// <summary>Set when a skirmish battle starts; a campaign or challenge battle does not read it.</summary>
    public bool active;

    public static readonly float[] Speeds = { 1f, 2f, 4f };

    /// <summary>The choice of this game state, made when first asked for; none without a game state.</summary>
    public static SkirmishChoice? Of(Data? data)
    {
        if (data is null || !data.IsAlive) return null;
        return data.gameObject.GetComponent<SkirmishChoice>() ?? data.gameObject.AddComponent<SkirmishChoice>();
    }

    /// <summary>Whether the battle about to start (or running) is a skirmish.</summary>
    public static bool IsSkirmish(Data? data) =>
        data is { gameMode: GameMode.Testing } && data.gameObject.GetComponent<SkirmishChoice>() is { active: true };

    /// <summary>Seats the chosen opponents and sets the speed, before the battle starts; nothing outside a skirmish.</summary>
    public static void ApplyTo(GameManager gm)
    {
        var data = Data.inst;
        if (!IsSkirmish(data)) return;
        var choice = data!.gameObject.GetComponent<SkirmishChoice>()!;
        gm.gameSpeed = Array.IndexOf(Speeds, choice.speed) >= 0 ? choice.speed : 1f;
        foreach (var team in new[] { Team.Blue, Team.Yellow, Team.Purple })
        {
            if (team == gm.playerTeam) continue;
            int i = Math.Clamp(choice.kinds[(int)team], 0, SkirmishKind.All.Length - 1);
            var k = SkirmishKind.All[i];
            var ai = OpponentTemplates.SetSlot(gm.aiManager, team, k.kind);
            if (ai is AiAttack attack) attack.levelOverride = k.level;
        }
    }
}
