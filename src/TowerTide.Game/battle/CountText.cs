using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// The texts of the counts a battle shows, each made once: a city that grows and an army that is hit change
/// their counts many times a second, and a new text each time would be garbage in a steady frame.
/// </summary>
public static class CountText
{
    const int Kept = 10_000;
    static readonly string[] texts = Enumerable.Range(0, Kept).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int n) => (uint)n < Kept ? texts[n] : n.ToString(CultureInfo.InvariantCulture);
}
