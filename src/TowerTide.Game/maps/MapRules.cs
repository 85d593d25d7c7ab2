namespace TowerTide.Game;

/// <summary>
/// What makes a map one the editor can make: cities on its ground, none overlapping another, a Red city
/// and a city of another fighting team. The editor places by these numbers; the server refuses an upload
/// that breaks them, so every uploaded map is one a battle can be fought on.
/// </summary>
public static class MapRules
{
    /// <summary>Half extents of the editor's ground in world units: as wide as the built-in maps reach.</summary>
    public static readonly Vector2 GroundHalfSize = new(28f, 15f);

    /// <summary>The ground's half extents in grid units (x within ±560, y within ±300).</summary>
    public static int FieldHalfX => (int)MathF.Round(GroundHalfSize.X / GameManager.SCALE);
    public static int FieldHalfY => (int)MathF.Round(GroundHalfSize.Y / GameManager.SCALE);

    /// <summary>
    /// Grid units at least between two cities' centres: two footprints (the editor's overlap test) less
    /// two units, since the editor tests the pointer's spot and stores it cut to whole grid units.
    /// </summary>
    public static int MinSpacing => (int)MathF.Round(Toy.FootprintRadius * 2f / GameManager.SCALE) - 2;

    public const string NeedEnemies = "You Need Some Enemies!";
    public const string NeedRed = "You Need Red Castle!";
    public const string OffField = "A city stands off the editor's ground.";
    public const string Overlap = "Cities cannot overlap.";

    public static bool HasEnemy(IReadOnlyList<CityInfo> cities) =>
        cities.Any(c => c.colorCode is (int)Team.Blue or (int)Team.Yellow or (int)Team.Purple);

    public static bool HasRed(IReadOnlyList<CityInfo> cities) => cities.Any(c => c.colorCode == (int)Team.Red);

    /// <summary>The first rule the cities break (the editor's message where it has one), or null.</summary>
    public static string? Problem(IReadOnlyList<CityInfo> cities)
    {
        if (!HasEnemy(cities)) return NeedEnemies;
        if (!HasRed(cities)) return NeedRed;
        int hx = FieldHalfX, hy = FieldHalfY;
        foreach (var c in cities)
            if (Math.Abs((long)c.x) > hx || Math.Abs((long)c.y) > hy) return OffField;
        long min = (long)MinSpacing * MinSpacing;
        // the server caps a map's cities (256), so the pairs stay few
        for (int i = 0; i < cities.Count; i++)
            for (int j = i + 1; j < cities.Count; j++)
            {
                long dx = (long)cities[i].x - cities[j].x, dy = (long)cities[i].y - cities[j].y;
                if (dx * dx + dy * dy < min) return Overlap;
            }
        return null;
    }
}
