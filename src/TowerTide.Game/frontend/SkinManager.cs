namespace TowerTide.Game;

/// <summary>
/// Which catalogue entry each team uses in each skin category, kept in the preference store under
/// "skin" + team name. Whoever builds a city, an editor model, a preview or an information page asks here.
/// </summary>
public sealed class SkinManager : Behaviour
{
    static readonly RunInstance<SkinManager> run = new();

    public static SkinManager? inst
    {
        get => run.Get();
        // The headless two-device runs put each device's own back before it steps.
        internal set => run.Set(value);
    }

    public static readonly string KEY_USING_SKIN = "skin";

    public static readonly int TeamCount = Enum.GetValues<Team>().Length;
    public static readonly int CategoryCount = Enum.GetValues<SkinType>().Length;

    public int[][] playerSkinIDs = NewIds();
    public Skin[][] currSkins = Array.Empty<Skin[]>();

    static int[][] NewIds()
    {
        var ids = new int[TeamCount][];
        for (int t = 0; t < TeamCount; t++) ids[t] = new int[CategoryCount];
        return ids;
    }

    /// <summary>Called once by the game state at start: reads every team's choice and resolves the skins.</summary>
    public void OnAwake()
    {
        inst = this;
        playerSkinIDs = NewIds();
        currSkins = new Skin[TeamCount][];
        for (int t = 0; t < TeamCount; t++)
        {
            playerSkinIDs[t] = Read((Team)t);
            currSkins[t] = new Skin[CategoryCount];
            for (int c = 0; c < CategoryCount; c++) currSkins[t][c] = Catalogue((SkinType)c)[playerSkinIDs[t][c]];
        }
    }

    static Skin[] Catalogue(SkinType type) => Setting.SkinCategory(type) ?? Array.Empty<Skin>();

    /// <summary>
    /// A team's nine indices; a missing key gives zeros. A short array, an index beyond its catalogue or
    /// text that is no array (as after a catalogue shrank or a hand edit) reads as 0 there, and is logged.
    /// </summary>
    int[] Read(Team team)
    {
        var ids = new int[CategoryCount];
        string key = KEY_USING_SKIN + team;
        if (!PlayerPrefs.HasKey(key)) return ids;
        if (!PrefArrays.TryStringToIntArray(PlayerPrefs.GetString(key), out var stored, out var reason))
        {
            Log.Line($"skins of {team}: stored \"{key}\" is {reason}; the default skins are used");
            return ids;
        }
        if (stored.Length < CategoryCount)
            Log.Line($"skins of {team}: stored \"{key}\" holds {stored.Length} of {CategoryCount} categories; the rest use the default");
        for (int c = 0; c < CategoryCount && c < stored.Length; c++)
        {
            int count = Catalogue((SkinType)c).Length;
            if (stored[c] >= 0 && stored[c] < count) ids[c] = stored[c];
            else Log.Line($"skins of {team}: {(SkinType)c} index {stored[c]} is outside its {count} skins; the default is used");
        }
        return ids;
    }

    public int GetID(Team team, SkinType skinType) => playerSkinIDs[(int)team][(int)skinType];

    /// <summary>Assigns a skin to a team and stores the team's choice at once. An index outside the catalogue changes nothing.</summary>
    public void Set(Team team, SkinType type, int index)
    {
        int t = (int)team, c = (int)type;
        if (t < 0 || t >= TeamCount || c < 0 || c >= CategoryCount)
        {
            Log.Line($"skin assignment for team {t}, category {c} ignored: no such team or category");
            return;
        }
        var list = Catalogue(type);
        if (index < 0 || index >= list.Length)
        {
            Log.Line($"skin assignment of {type} {index} to {team} ignored: the catalogue has {list.Length} skins");
            return;
        }
        playerSkinIDs[t][c] = index;
        currSkins[t][c] = list[index];
        PlayerPrefs.SetString(KEY_USING_SKIN + team, PrefArrays.IntArrayToString(playerSkinIDs[t]));
        PlayerPrefs.Save();
    }

    public static SkinType toSkinType(CityType cityType) => cityType switch
    {
        CityType.Small => SkinType.SmallTower,
        CityType.Medium => SkinType.MediumTower,
        CityType.Big => SkinType.BigTower,
        CityType.Defend => SkinType.DefendTower,
        CityType.Catapult => SkinType.Catapult,
        _ => SkinType.Soldier,
    };

    /// <summary>The skin a team uses for a city type; a type outside the five gives the team's soldier.</summary>
    public static Skin Get(Team team, CityType cityType)
    {
        var m = inst ?? throw new InvalidOperationException("the skin manager is not set up: create the game state first (DataObject.Create)");
        int t = (int)team;
        if (t < 0 || t >= TeamCount)
        {
            Log.Line($"skin asked for team {t}, which does not exist; the neutral team's is used");
            t = 0;
        }
        return m.currSkins[t][(int)toSkinType(cityType)];
    }

    public static Skin Get(int colorCode, int buildingCode) => Get((Team)colorCode, (CityType)buildingCode);

    public static Skin Get(CityInfo info) => Get(info.colorCode, info.buildingCode);

    /// <summary>The skin a team uses in a category (soldier parts have no city type).</summary>
    public static Skin Get(Team team, SkinType type)
    {
        var m = inst ?? throw new InvalidOperationException("the skin manager is not set up: create the game state first (DataObject.Create)");
        int t = Math.Clamp((int)team, 0, TeamCount - 1);
        return m.currSkins[t][(int)type];
    }

    /// <summary>
    /// A team's soldier: the body of its Soldier skin with its helmet and the items of both hands from
    /// the other three categories, coloured for the team. The figure's <see cref="SoldierMotion"/> plays
    /// the march and the animator's "attack" and "die".
    /// </summary>
    public static GameObject BuildSoldier(Team team, Transform? parent = null)
    {
        var body = Get(team, SkinType.Soldier).model.Instantiate();
        var figure = body.GetComponent<SoldierMotion>();
        if (figure is not null)
        {
            figure.Equip(Get(team, SkinType.Helmet).model, Get(team, SkinType.LeftHand).model, Get(team, SkinType.RightHand).model);
        }
        var look = body.GetComponent<SkinObject>();
        if (look is not null) look.SetUp(team, parent);
        else if (parent is not null) body.transform.SetParent(parent, false);
        return body;
    }
}
