namespace TowerTide.Bench;

public static partial class BenchRegistry
{
    /// <summary>Commands that take arguments (name → run with the arguments after the name, giving the exit code).</summary>
    public static readonly Dictionary<string, Func<string[], int>> Commands = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The value of <c>--name N</c>, or <paramref name="fallback"/>.</summary>
    public static int IntOption(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        if (at < 0) return fallback;
        if (at + 1 < args.Length && int.TryParse(args[at + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) && v > 0)
            return v;
        throw new ArgumentException($"{name} needs a whole number above 0");
    }
}
