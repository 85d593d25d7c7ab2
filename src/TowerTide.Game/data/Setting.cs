using System.Text.Json.Serialization;

namespace TowerTide.Game;

/// <summary>
/// The tuning asset: balance numbers, per-type city data, team colours, effects, sounds, backgrounds,
/// skin catalogues and the translation dictionary. Read from assets/settings.json at start
/// (<see cref="SettingLoader"/>); reached through <c>Data.inst.setting</c> and the static lookups.
/// </summary>
public sealed class Setting
{
    public float catapultRandomAttack_Fre;
    public float Model_stop_distance;
    public int min_tower_pop;
    public float line_width;
    public int min_pop_sound;
    public SoundEffectClips effectClips;
    public float[] CastleRanges = Array.Empty<float>();
    public float UI_CastleScale;
    public float updateRate;
    public Template explosion = new("");
    public Background[] backgrounds = Array.Empty<Background>();
    public int testA;
    public CitySetting[] cityInfos = Array.Empty<CitySetting>();
    public TowerTide.Engine.Color[] colorList = Array.Empty<TowerTide.Engine.Color>();
    public DefendTowerData defendTowerData;
    public CatapultData catapultData;
    public Template infoPanelPre = new("");
    public Template newVersionPanelPre = new("");
    public Skin[] SkinSoldier = Array.Empty<Skin>();
    public Skin[] SkinLeftHand = Array.Empty<Skin>();
    public Skin[] SkinRightHand = Array.Empty<Skin>();
    public Skin[] SkinHelmet = Array.Empty<Skin>();
    public Skin[] SkinBigTower = Array.Empty<Skin>();
    public Skin[] SkinMediumTower = Array.Empty<Skin>();
    public Skin[] SkinSmallTower = Array.Empty<Skin>();
    public Skin[] SkinCatapult = Array.Empty<Skin>();
    public Skin[] SkinDefendTower = Array.Empty<Skin>();
    public float adsFrequency;
    public int freeCoinNumber;
    public int reward1st;
    public int reward2nd;
    public int reward3rd;
    public int winingReward;
    public int replayCost;
    public LanguageDictionary languageDictionary = new();

    /// <summary>The living game state's asset; a clear error when the game state is not set up.</summary>
    static Setting Current =>
        Data.inst?.setting ?? throw new InvalidOperationException("the settings are not loaded: create the game state first (DataObject.Create)");

    /// <summary>A copy of the per-type settings.</summary>
    public static CitySetting City(CityType type) => Current.cityInfos[(int)type];

    public static CitySetting City(CityInfo info) => Current.cityInfos[info.buildingCode];

    public static TowerTide.Engine.Color Color(Team team) => TeamLook.Colour((int)team, Current.colorList);

    public static TowerTide.Engine.Color Color(CityInfo info) => TeamLook.Colour(info.colorCode, Current.colorList);

    /// <summary>The catalogue of one skin category; null for a value outside the nine.</summary>
    public static Skin[]? SkinCategory(SkinType type) => Current.Catalogue(type);

    public Skin[]? Catalogue(SkinType type) => type switch
    {
        SkinType.Soldier => SkinSoldier,
        SkinType.LeftHand => SkinLeftHand,
        SkinType.RightHand => SkinRightHand,
        SkinType.Helmet => SkinHelmet,
        SkinType.BigTower => SkinBigTower,
        SkinType.MediumTower => SkinMediumTower,
        SkinType.SmallTower => SkinSmallTower,
        SkinType.Catapult => SkinCatapult,
        SkinType.DefendTower => SkinDefendTower,
        _ => null,
    };

    /// <summary>Height at which every explosion sits, whatever the height asked for.</summary>
    public const float ExplosionHeight = 1.59f;

    /// <summary>An explosion at (pos.x, 1.59, pos.z), turned -90 degrees about the world x axis.</summary>
    public GameObject Explode(Vector3 pos) =>
        Behaviour.Instantiate(explosion, new Vector3(pos.X, ExplosionHeight, pos.Z), MathX.Euler(-90f, 0f, 0f));
}

/// <summary>One sound per battle event; when each plays is the sound player's business.</summary>
public struct SoundEffectClips
{
    public AudioClip click;
    public AudioClip celebrate;
    public AudioClip win;
    public AudioClip lose;
    public AudioClip hit;
    public AudioClip soldier;
    public AudioClip attack;
    public AudioClip flag;
    public AudioClip explosion;
}

/// <summary>Defence tower tuning.</summary>
public struct DefendTowerData
{
    /// <summary>Firing range in world units.</summary>
    public float range;
    public int damage;
    /// <summary>Fraction of the flight a bullet completes per second at game speed 1.</summary>
    public float bulletSpeed;
    /// <summary>Seconds between shots.</summary>
    public float gap;
    public Template bulletObj;
    public Vector3 bulletPos;
}

/// <summary>Catapult tuning.</summary>
public struct CatapultData
{
    public int damage;
    /// <summary>Rock speed in world units per second at game speed 1.</summary>
    public float bulletSpeed;
    public float heightRatio;
    public float loadingTime;
    public float throwTime;
    /// <summary>Aiming turn rate in radians per second at game speed 1.</summary>
    public float rotateSpeed;
    public Template bulletObj;
    public Vector3 bulletPos;
}

/// <summary>Per-type city settings, indexed by <see cref="CityType"/>.</summary>
public struct CitySetting
{
    public string name;
    public string desc1;
    public string desc2;
    public string desc3;
    public int topPop;
    public int startPop;
    public int mapEditorScore;
}

/// <summary>A battle environment: its scenery template and the picture behind map previews.</summary>
public sealed class Background
{
    public string name = "";
    public Template preGO = new("");
    public Picture sprite = new("");
}

/// <summary>One catalogue entry: a model and its pictures, with a price in coins.</summary>
public sealed class Skin
{
    public SkinType type;
    public Template model = new("");
    public int price;
    public Picture infoPic = new("");
    public Picture back2D = new("");
    public string description = "";

    public override string ToString() => $"{type}:{model.name}";
}

/// <summary>English interface text to Chinese text.</summary>
public sealed class LanguageDictionary : Dictionary<string, string>
{
    /// <summary>The file under assets/ it was read from.</summary>
    [JsonIgnore] public string source = "";

    public LanguageDictionary() : base(StringComparer.Ordinal) { }
}
