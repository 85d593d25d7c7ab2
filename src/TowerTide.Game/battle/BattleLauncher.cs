namespace TowerTide.Game;

/// <summary>Ways into and out of the battle that other screens and the command line use.</summary>
public static class BattleLauncher
{
    public const string SceneName = "game3D";

    /// <summary>
    /// Makes campaign level <paramref name="level"/> the current map at the given difficulty and loads the
    /// battle, setting up the game state first when nothing has yet (a start straight into a battle).
    /// False, with the reason, when the level does not exist or the game state cannot be set up.
    /// </summary>
    public static bool StartCampaignLevel(int level, AiLevel aiLevel, out string error)
    {
        Data data;
        try { data = GameSetup.Boot(); }
        catch (SettingsException e)
        {
            error = e.Message;
            return false;
        }
        int count = data.CampaignMapInfoList.Count;
        if (level < 0 || level >= count)
        {
            error = count == 0
                ? $"there is no campaign level {level}: the campaign list is empty"
                : $"there is no campaign level {level}: levels are 0 to {count - 1}";
            return false;
        }
        if (!SceneManager.Exists(SceneName)) Game3DScene.Register(World.Current);
        data.SetCurrentMap(level, GameMode.Campaign, aiLevel);
        SceneManager.LoadScene(SceneName);
        error = "";
        return true;
    }

    /// <summary>Reads "easy" or "normal" (any case) as an opponent level.</summary>
    public static bool TryParseAiLevel(string? text, out AiLevel level)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "easy": level = AiLevel.Easy; return true;
            case "normal": level = AiLevel.Normal; return true;
            default: level = AiLevel.Easy; return false;
        }
    }

    /// <summary>
    /// Leaves the battle for <paramref name="scene"/>; while that screen is not part of the game the title
    /// stands in, and without a title the battle starts again, so a button never leads nowhere.
    /// </summary>
    public static void LeaveTo(string scene)
    {
        foreach (var name in new[] { scene, "title", SceneName })
        {
            if (!SceneManager.Exists(name)) continue;
            if (name != scene) Log.Line($"scene \"{scene}\" is not available; going to \"{name}\" instead");
            SceneManager.LoadScene(name);
            return;
        }
    }
}
