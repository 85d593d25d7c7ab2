namespace TowerTide.Game;

/// <summary>The game state as the battle reads it; a battle cannot run without one.</summary>
internal static class BattleData
{
    public static Data data => Data.inst ?? throw new InvalidOperationException("the game state is not set up: create it first (DataObject.Create)");
    public static Setting setting => data.setting;
    public static GameMode mode => data.gameMode;
    public static SoundEffect? sound => Data.inst?.soundEffect;
}
