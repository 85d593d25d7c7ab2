namespace TowerTide.Game;

/// <summary>
/// Pauses a battle when the window loses the keyboard focus (another window comes forward, the window is
/// minimised), as the pause button would, unless the player turned it off in the settings. A two-player
/// battle goes on (pausing it would stop the other player too); the training screen's battles and
/// replays of another player's win are not the player's own battle and go on as well.
/// </summary>
public sealed class FocusPause : Behaviour
{
    GameManager? gm;
    bool wasFocused = true;

    /// <summary>Adds the watcher to every battle scene as it opens.</summary>
    public static void OnSceneLoaded(string scene)
    {
        if (scene != Game3DScene.Name) return;
        new GameObject(nameof(FocusPause)).AddComponent<FocusPause>();
    }

    protected override void Update()
    {
        bool focused = World.Current.Input.WindowFocused;
        if (focused == wasFocused) return;
        wasFocused = focused;
        if (focused || !GameSettings.PauseOnFocusLoss(World.Current.Prefs)) return;
        gm ??= GameObject.FindObjectOfType<GameManager>();
        if (gm is null || !gm.isPlaying || gm.isOver || Data.inst is not { } data) return;
        if (data.gameMode is GameMode.Pvp or GameMode.ReinforcementLearning or GameMode.Replay) return;
        gm.Stop();
        Log.Line("battle: paused, the window lost the focus");
    }
}
