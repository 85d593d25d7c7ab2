using System.Globalization;

namespace TowerTide.Desktop;

/// <summary>What the command line asked for. Null means "not given".</summary>
public sealed record LaunchOptions
{
    /// <summary>The sub-command; "play" (the window) when none is given.</summary>
    public string Command { get; init; } = CommandLine.PlayCommand;
    public int Width { get; init; } = CommandLine.DefaultWidth;
    public int Height { get; init; } = CommandLine.DefaultHeight;
    /// <summary>--size was given: it wins over the size the window had when it was last closed.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>No vertical sync and no frame cap (benchmarks).</summary>
    public bool Uncapped { get; init; }
    /// <summary>At the end, print how long frames took past the first few seconds (benchmarks).</summary>
    public bool FrameStats { get; init; }
    public string? ProfileDir { get; init; }
    public string? Scene { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Frames { get; init; }
    public int? Seed { get; init; }
    public int? BenchMeshes { get; init; }
    public string? ServerUrl { get; init; }
    /// <summary>Never host a game server in the game's own process, even when none answers.</summary>
    public bool NoLocalServer { get; init; }
    /// <summary>Play on a local server without asking the default address first.</summary>
    public bool LocalServer { get; init; }
    /// <summary>A campaign level to start straight into, and its opponent level.</summary>
    public int? Level { get; init; }
    public TowerTide.Game.AiLevel? LevelAi { get; init; }
    /// <summary>Armies kept on the march in the --level battle; with --frames the run reports its frame rate.</summary>
    public int? Crowd { get; init; }
    /// <summary>The UDP port this machine hosts two-player games on (kept in the profile).</summary>
    public int? LanPort { get; init; }
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>Every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Frames to draw before a screenshot is written (a screenshot without --frames takes the default).</summary>
    public int ScreenshotFrames => Frames ?? CommandLine.DefaultScreenshotFrames;
}

/// <summary>The outcome of parsing: options, or one line saying what was wrong.</summary>
public sealed record ParseResult(LaunchOptions? Options, string? Error)
{
    public bool Ok => Error is null;
}

/// <summary>
/// The executable's command line. Options are rows of <see cref="Options"/>; a new option (the game
/// server's address, a campaign level to start in, ...) is one more row there and one more property
/// of <see cref="LaunchOptions"/>. Sub-commands that run without a window (a headless "sim") are rows
/// of <see cref="Commands"/>.
/// </summary>
public static class CommandLine
{
    public const string PlayCommand = "play";
    /// <summary>The headless battle; its own arguments follow it and are read by the game's sim command.</summary>
    public const string SimCommand = "sim";
    /// <summary>The headless trainer of the learning opponent; its arguments are read by the game's train command.</summary>
    public const string TrainCommand = "train";
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int DefaultScreenshotFrames = 30;
    public const int MinSide = 200, MaxSide = 16384;

    sealed record Option(string Name, string? Value, string Help, Func<LaunchOptions, string?, LaunchOptions> Apply);

    /// <summary>Thrown inside an option's parser; becomes the one-line error.</summary>
    sealed class BadValue(string message) : Exception(message);

    static readonly Option[] Options =
    {
        new("--size", "WxH", "window size in pixels (default 1280x720)", (o, v) =>
        {
            var (w, h) = ParseSize(v!);
            return o with { Width = w, Height = h, SizeGiven = true };
        }),
        new("--profile", "DIR", "keep preferences (DIR/prefs.json) and the log (DIR/log.txt) in DIR", (o, v) =>
            o with { ProfileDir = NonEmpty(v!, "--profile") }),
        new("--scene", "NAME", "open the scene NAME after start-up", (o, v) =>
            o with { Scene = NonEmpty(v!, "--scene") }),
        new("--screenshot", "PATH", "after the frames, write the window's image to PATH (PNG) and exit", (o, v) =>
            o with { ScreenshotPath = NonEmpty(v!, "--screenshot") }),
        new("--frames", "N", $"draw N frames, then exit (with --screenshot: default {DefaultScreenshotFrames})", (o, v) =>
            o with { Frames = ParseInt(v!, "--frames", 1, 10_000_000) }),
        new("--seed", "K", "seed of the game's random source", (o, v) =>
            o with { Seed = ParseInt(v!, "--seed", int.MinValue, int.MaxValue) }),
        new("--bench-meshes", "N", "draw N small spinning meshes and print the frames per second", (o, v) =>
            o with { BenchMeshes = ParseInt(v!, "--bench-meshes", 1, 1_000_000) }),
        new("--level", "N", $"start straight into campaign level N (0 to {TowerTide.Game.Data.CampaignMapCodes.Length - 1})", (o, v) =>
            o with { Level = ParseInt(v!, "--level", 0, TowerTide.Game.Data.CampaignMapCodes.Length - 1) }),
        new("--level-ai", "easy|normal", "opponents of --level (default easy)", (o, v) =>
            TowerTide.Game.BattleLauncher.TryParseAiLevel(v, out var level)
                ? o with { LevelAi = level }
                : throw new BadValue($"--level-ai wants easy or normal, not \"{v}\"")),
        new("--crowd", "N", "with --level: keep N armies on the march (with --frames: print the frames per second)", (o, v) =>
            o with { Crowd = ParseInt(v!, "--crowd", 1, 100_000) }),
        new("--uncapped", null, "draw as fast as the machine can: no vertical sync, no frame cap (benchmarks)", (o, _) => o with { Uncapped = true }),
        new("--frame-stats", null, $"at the end, print the frames' work and interval times after the first {FrameStats.WarmupSeconds} s (benchmarks)", (o, _) => o with { FrameStats = true }),
        new("--help", null, "show this help", (o, _) => o with { ShowHelp = true }),
        new("--version", null, "print the game's version and exit", (o, _) => o with { ShowVersion = true }),
        new("--verbose", null, "show every log line on the console (else warnings and errors; the log file keeps all)", (o, _) => o with { Verbose = true }),
        new("--server", "URL", "base address of the game server (default from assets/client.json)", (o, v) =>
            o with { ServerUrl = ParseUrl(v!) }),
        new("--lan-port", "N", "host two-player games on UDP port N (kept in the profile; 0 chooses a free port again)", (o, v) =>
            o with { LanPort = ParseInt(v!, "--lan-port", 0, 65535) }),
        new("--no-local-server", null, "when no game server answers, play offline instead of hosting one in the game", (o, _) =>
            o with { NoLocalServer = true }),
        new("--local-server", null, "play on a game server hosted in the game without asking the default address first", (o, _) =>
            o with { LocalServer = true }),
    };

    /// <summary>Sub-commands by name. Only the window exists so far; a headless "sim" joins here.</summary>
    static readonly Dictionary<string, string> Commands = new(StringComparer.Ordinal)
    {
        [PlayCommand] = "open the game window (the default)",
        [SimCommand] = "play a battle of computer opponents without a window, print it as JSON (sim --help)",
        [TrainCommand] = "train the learning opponent without a window and write its table (train --help)",
    };

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            if (!Commands.ContainsKey(args[0])) return Fail($"unknown command \"{args[0]}\"");
            o = o with { Command = args[0] };
            i = 1;
        }
        for (; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "-h") arg = "--help";
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            var opt = Array.Find(Options, x => x.Name == name);
            if (opt is null)
                return Fail(arg.StartsWith('-') ? $"unknown option \"{name}\"" : $"unexpected argument \"{arg}\"");
            if (!seen.Add(opt.Name)) return Fail($"{opt.Name} is given twice");
            string? value = null;
            if (opt.Value is not null)
            {
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else return Fail($"{opt.Name} needs a value ({opt.Value})");
            }
            else if (inline is not null) return Fail($"{opt.Name} takes no value");
            try { o = opt.Apply(o, value); }
            catch (BadValue e) { return Fail(e.Message); }
        }
        if (o.BenchMeshes is not null && o.ScreenshotPath is not null)
            return Fail("--bench-meshes and --screenshot cannot be combined");
        if (o.LevelAi is not null && o.Level is null)
            return Fail("--level-ai needs --level");
        if (o.Crowd is not null && o.Level is null)
            return Fail("--crowd needs --level");
        if (o.LocalServer && (o.NoLocalServer || o.ServerUrl is not null))
            return Fail("--local-server cannot be combined with --no-local-server or --server");
        if (o.Level is not null && o.Scene is not null)
            return Fail("--level and --scene cannot be combined");
        return new ParseResult(o, null);
    }

    static ParseResult Fail(string message) => new(null, message);

    static (int, int) ParseSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new BadValue($"--size wants WIDTHxHEIGHT, e.g. 1280x720, not \"{v}\"");
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
            throw new BadValue($"--size {v}: each side must be between {MinSide} and {MaxSide} pixels");
        return (w, h);
    }

    static int ParseInt(string v, string name, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new BadValue($"{name} wants a whole number, not \"{v}\"");
        if (n < min || n > max) throw new BadValue($"{name} {v}: must be between {min} and {max}");
        return n;
    }

    static string ParseUrl(string v)
    {
        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new BadValue($"--server wants an http or https address such as http://127.0.0.1:5080, not \"{v}\"");
        return v.TrimEnd('/');
    }

    static string NonEmpty(string v, string name) =>
        string.IsNullOrWhiteSpace(v) ? throw new BadValue($"{name} wants a value, not an empty text") : v;

    public static string Usage()
    {
        var w = new System.Text.StringBuilder();
        w.AppendLine("usage: TowerTide [COMMAND] [OPTIONS]");
        w.AppendLine("commands:");
        foreach (var (name, help) in Commands) w.AppendLine($"  {name,-22} {help}");
        w.AppendLine("options:");
        foreach (var opt in Options)
            w.AppendLine($"  {(opt.Name + (opt.Value is null ? "" : " " + opt.Value)),-22} {opt.Help}");
        return w.ToString();
    }
}
