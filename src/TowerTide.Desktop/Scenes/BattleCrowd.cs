using TowerTide.Game;

namespace TowerTide.Desktop.Scenes;

/// <summary>
/// Keeps a number of armies on the march in the running battle (<c>--crowd N</c>), for measuring how a
/// big battle draws: whenever armies arrive, new ones leave random cities for random others, in random
/// teams, from a fixed seed. Lives across the scene load that opens the battle.
/// </summary>
public sealed class BattleCrowd : Behaviour
{
    public int armies;
    readonly Random rnd = new(3);

    public static void Keep(int armies)
    {
        var go = new GameObject("BattleCrowd");
        DontDestroyOnLoad(go);
        go.AddComponent<BattleCrowd>().armies = armies;
    }

    protected override void Update()
    {
        var gm = GameManager.inst;
        if (gm is null || !gm || !gm.isPlaying || gm.statistics is null) return;
        Crowd.TopUp(gm, armies, rnd);
    }
}
