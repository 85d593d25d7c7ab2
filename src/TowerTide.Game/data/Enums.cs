namespace TowerTide.Game;

// The values are stored in files, sent to the server and used as indices: never renumber.

public enum Team
{
    White = 0,
    Red = 1,
    Blue = 2,
    Yellow = 3,
    Purple = 4,
}

public enum CityType
{
    Small = 0,
    Medium = 1,
    Big = 2,
    Defend = 3,
    Catapult = 4,
}

public enum GameMode
{
    Campaign = 0,
    MakeMap = 1,
    Challenge = 2,
    Testing = 3,
    Pvp = 4,
    Replay = 5,
    ReinforcementLearning = 6,
}

public enum AiLevel
{
    Easy = 0,
    Normal = 1,
}

/// <summary>Character codes of "0".."4": the campaign progress record is a string of these.</summary>
public enum LevelStage
{
    Unavailable = 48,
    Available = 49,
    Won = 50,
    WonNormal = 51,
    WonHard = 52,
}

public enum StoreType
{
    ReadOnlyData = 0,
    Preferences = 1,
}

public enum ChallengeMapsType
{
    Latest = 0,
    Hottest = 1,
    Hardest = 2,
    Unsolved = 3,
}

public enum SkinType
{
    Soldier = 0,
    LeftHand = 1,
    RightHand = 2,
    Helmet = 3,
    BigTower = 4,
    MediumTower = 5,
    SmallTower = 6,
    Catapult = 7,
    DefendTower = 8,
}
