namespace TowerTide.Game;

/// <summary>
/// How teams are told apart. By default by the settings' colours alone; with the colour-blind option
/// (kept in the preferences) by a palette that stays apart for every kind of colour vision, and a
/// shape beside every city's and army's count (<see cref="TeamBadge"/>), so a team never depends on its colour.
/// </summary>
public static class TeamLook
{
    public const string KEY_SAFE_LOOK = "colorBlindTeams";

    // a palette made to stay apart under every common colour blindness; the neutral team keeps its own
    static readonly Color[] SafeColours =
    {
        new(0, 0, 0, 0), Hex(0xD55E00), Hex(0x0072B2), Hex(0xF0E442), Hex(0xCC79A7),
    };

    static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    static IPreferenceStore? readFrom { get => readFrom_w.Value; set => readFrom_w.Value = value; }
    static readonly WorldValue<IPreferenceStore?> readFrom_w = new(() => null);

    static bool safe { get => safe_w.Value; set => safe_w.Value = value; }
    static readonly WorldValue<bool> safe_w = new(() => default);

    /// <summary>The colour-blind look is on (read once from each preference store).</summary>
    public static bool Safe
    {
        get
        {
            if (!World.HasCurrent) return false;
            var prefs = World.Current.Prefs;
            if (!ReferenceEquals(prefs, readFrom))
            {
                readFrom = prefs;
                safe = prefs.GetInt(KEY_SAFE_LOOK, 0) == 1;
            }
            return safe;
        }
    }

    /// <summary>Switches the look and keeps the choice.</summary>
    public static void SetSafe(bool on)
    {
        PlayerPrefs.SetInt(KEY_SAFE_LOOK, on ? 1 : 0);
        PlayerPrefs.Save();
        readFrom = World.Current.Prefs;
        safe = on;
    }

    /// <summary>A team's colour: the settings' one, or the safe palette's while the option is on.</summary>
    public static Color Colour(int team, Color[] normal)
    {
        if (team > 0 && team < SafeColours.Length && Safe) return SafeColours[team];
        return normal[team];
    }
}
