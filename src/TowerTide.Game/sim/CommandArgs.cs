using System.Globalization;

namespace TowerTide.Game;

/// <summary>Reads the options of one headless command; null and a one-line reason when they are not usable.</summary>
public delegate T? OptionsParser<T>(IReadOnlyList<string> args, int campaignLevels, out string? error) where T : class;

/// <summary>What the headless commands (sim, train) read from their command lines the same way.</summary>
public static class CommandArgs
{
    /// <summary>
    /// The options after the command's name. Null when there is nothing to run: the usage was asked for and
    /// printed (exit 0) or the options were refused with the reason on standard error (exit 2).
    /// </summary>
    public static T? Parse<T>(string command, string[] args, string usage, OptionsParser<T> parse,
        TextWriter output, TextWriter error, out int exit) where T : class
    {
        IReadOnlyList<string> rest = args.Length > 0 && args[0] == command ? args[1..] : args;
        exit = 0;
        if (rest.Count == 1 && rest[0] is "--help" or "-h")
        {
            output.WriteLine(usage);
            return null;
        }
        var o = parse(rest, Data.CampaignMapCodes.Length, out var problem);
        if (o is null)
        {
            error.WriteLine($"{command}: {problem} ({command} --help shows the options)");
            exit = 2;
        }
        return o;
    }

    // The options both commands take, with one rule and one message each; null when the value is usable.

    public static string? Level(string? v, int campaignLevels, out int level) =>
        TryInt(v, out level) && level >= 0 && level < campaignLevels ? null
            : $"--level needs a campaign level from 0 to {campaignLevels - 1}, not \"{v}\"";

    public static string? Speed(string? v, out float speed) =>
        TryFloat(v, out speed) && speed > 0f && speed <= 64f ? null : $"--speed needs a number above 0 and at most 64, not \"{v}\"";

    public static string? Seed(string? v, out int seed) =>
        TryInt(v, out seed) ? null : $"--seed needs a whole number, not \"{v}\"";

    public static string? MaxSeconds(string? v, out float seconds) =>
        TryFloat(v, out seconds) && seconds > 0f && seconds <= 86400f ? null
            : $"--max-seconds needs a number above 0 and at most 86400, not \"{v}\"";

    /// <summary>A whole number as typed on any machine: no thousands separators, no local digits.</summary>
    public static bool TryInt(string? s, out int v) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    /// <summary>A finite number with a dot for the decimals, whatever the machine's culture.</summary>
    public static bool TryFloat(string? s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
