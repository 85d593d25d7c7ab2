using System.Globalization;

namespace TowerTide.Game;

/// <summary>One city of a map description; its text form is the city piece of a map code.</summary>
public class CityInfo
{
    public int buildingCode;
    public int colorCode;
    public int x;
    public int y;

    public CityInfo() { }

    public CityInfo(int bc, int cc, int x, int y)
    {
        buildingCode = bc;
        colorCode = cc;
        this.x = x;
        this.y = y;
    }

    public CityInfo(CityInfo oldBuildingInfo)
        : this(oldBuildingInfo.buildingCode, oldBuildingInfo.colorCode, oldBuildingInfo.x, oldBuildingInfo.y) { }

    // Invariant culture: some cultures write the minus sign differently, and the code is shared text.
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{buildingCode},{colorCode},{x},{y}");
}
