namespace TowerTide.Game;

/// <summary>
/// The learner's table of this run, kept on the game state's object so that it lives as long as the game
/// state: read from the shipped file when first asked for, trained further and imported by the training
/// screen, played by every learner the run seats.
/// </summary>
public sealed class LearnerStore : Behaviour
{
    /// <summary>The shipped table's file under assets/.</summary>
    public const string ShippedFile = "learner.json";

    LearnerTable? table;

    /// <summary>Why the shipped table could not be read, or null.</summary>
    public string? problem { get; private set; }

    /// <summary>The store of this game state, made when first asked for; none without a game state.</summary>
    public static LearnerStore? Of(Data? data)
    {
        if (data is null || !data.IsAlive) return null;
        return data.gameObject.GetComponent<LearnerStore>() ?? data.gameObject.AddComponent<LearnerStore>();
    }

    public LearnerTable Table
    {
        get
        {
            if (table is not null) return table;
            table = LoadShipped(out var why);
            problem = why;
            if (table is null)
            {
                Log.Line($"learner: the shipped table cannot be played ({why}); the learner starts knowing nothing");
                table = new LearnerTable();
            }
            return table;
        }
    }

    /// <summary>Puts an imported table in place of the current one.</summary>
    public void Replace(LearnerTable t) => table = t;

    public static LearnerTable? LoadShipped(out string? problem)
    {
        if (!AssetPaths.TryResolve(ShippedFile, out var path)) { problem = "The shipped table has no place."; return null; }
        return LearnerTableJson.ReadFile(path, out problem);
    }
}
