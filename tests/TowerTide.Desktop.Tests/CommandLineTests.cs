/*
 * Pins down how CommandLine.Parse turns arguments into LaunchOptions or a one-line error, and
 * where Profile.For puts its files for those options. Tests of accepted input go through Good,
 * which fails with the parser's own message when the arguments are refused. Refused input is a
 * table of argument lists, each with a fragment its error must contain.
 */
using TowerTide.Desktop;

namespace TowerTide.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Asserts success before touching Options, so a refused command line shows the parser's error
    /// in the test report rather than a null reference. The null-forgiving operator rests on that
    /// assert.
    /// </summary>
    static LaunchOptions Good(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }

    [Fact]
    public void NoArgumentsStartTheWindowWithDefaults()
    {
        var o = Good();
        Assert.Equal(CommandLine.PlayCommand, o.Command);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.ProfileDir);
        Assert.Null(o.Scene);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.False(o.ShowHelp);
        // no size given: the window takes the one it had when last closed
        Assert.False(o.SizeGiven);
        // Compared as one tuple, so a failure shows the three switches together.
        Assert.Equal((false, false, false), (o.Uncapped, o.Verbose, o.LocalServer));
    }

    /// <summary>
    /// The rows cover a value after a space and after "=", a capital X between the numbers, the
    /// command written out before its options, and 200, the smallest side accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "800x600" }, 800, 600)]
    [InlineData(new[] { "--size=1920X1080" }, 1920, 1080)]
    [InlineData(new[] { "play", "--size", "200x200" }, 200, 200)]
    public void SizeIsRead(string[] args, int w, int h)
    {
        var o = Good(args);
        Assert.Equal((w, h), (o.Width, o.Height));
        Assert.True(o.SizeGiven);
    }

    [Fact]
    public void EveryOptionTogether()
    {
        // Two values here are easy to break: -7 starts with a dash but must be read as the seed
        // and not as an option, and the server address loses its trailing slash.
        var o = Good("--profile", "/tmp/p", "--scene", "title", "--screenshot", "out.png", "--frames", "30", "--seed", "-7", "--server", "http://127.0.0.1:5080/");
        Assert.Equal("http://127.0.0.1:5080", o.ServerUrl);
        Assert.Equal("/tmp/p", o.ProfileDir);
        Assert.Equal("title", o.Scene);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal(30, o.Frames);
        // With a screenshot, a given --frames also sets ScreenshotFrames; without it the default
        // count applies, as the next test checks.
        Assert.Equal(30, o.ScreenshotFrames);
        Assert.Equal(-7, o.Seed);
    }

    [Fact]
    public void ScreenshotWithoutFramesTakesTheDefaultCount()
    {
        Assert.Equal(CommandLine.DefaultScreenshotFrames, Good("--screenshot", "a.png").ScreenshotFrames);
    }

    [Fact]
    public void BenchModeAndHelp()
    {
        Assert.Equal(2000, Good("--bench-meshes", "2000", "--frames", "600").BenchMeshes);
        Assert.True(Good("--help").ShowHelp);
        Assert.True(Good("-h").ShowHelp);
    }

    /// <summary>
    /// Each row pairs arguments with part of the expected message. Some look alike but fail at
    /// different steps: "--frames 0" is a number out of range, while 99999999999 does not fit an
    /// int and is refused as not being a whole number. Likewise "--size 800x" has the wrong form,
    /// but "--size 100x100" is well formed and only too small.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "--bogus=1" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "stray" }, "unknown command \"stray\"")]
    [InlineData(new[] { "--seed", "1", "stray" }, "unexpected argument \"stray\"")]
    [InlineData(new[] { "--size" }, "--size needs a value")]
    [InlineData(new[] { "--size", "800" }, "--size wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "800x" }, "--size wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "-800x600" }, "--size wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "100x100" }, "between 200 and 16384")]
    [InlineData(new[] { "--size", "99999x600" }, "between 200 and 16384")]
    [InlineData(new[] { "--frames", "0" }, "--frames 0: must be between 1")]
    [InlineData(new[] { "--frames", "ten" }, "--frames wants a whole number")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames wants a whole number")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed wants a whole number")]
    [InlineData(new[] { "--profile", "" }, "--profile wants a value")]
    [InlineData(new[] { "--scene", " " }, "--scene wants a value")]
    [InlineData(new[] { "--server", "127.0.0.1:5080" }, "--server wants an http or https address")]
    [InlineData(new[] { "--server", "ftp://host" }, "--server wants an http or https address")]
    [InlineData(new[] { "--server", "http://host/?a=1" }, "--server wants an http or https address")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed is given twice")]
    [InlineData(new[] { "--help=yes" }, "--help takes no value")]
    [InlineData(new[] { "--bench-meshes", "5", "--screenshot", "a.png" }, "cannot be combined")]
    [InlineData(new[] { "--level", "13" }, "--level 13: must be between 0 and 12")]
    [InlineData(new[] { "--level", "-1" }, "--level -1: must be between 0 and 12")]
    [InlineData(new[] { "--level", "8", "--level-ai", "hard" }, "--level-ai wants easy or normal")]
    [InlineData(new[] { "--level-ai", "normal" }, "--level-ai needs --level")]
    [InlineData(new[] { "--level", "2", "--scene", "game3D" }, "--level and --scene cannot be combined")]
    [InlineData(new[] { "--crowd", "300" }, "--crowd needs --level")]
    [InlineData(new[] { "--level", "11", "--crowd", "0" }, "--crowd 0: must be between 1")]
    [InlineData(new[] { "--local-server", "--no-local-server" }, "--local-server cannot be combined")]
    [InlineData(new[] { "--local-server", "--server", "http://h" }, "--local-server cannot be combined")]
    [InlineData(new[] { "--verbose=1" }, "--verbose takes no value")]
    public void BadArgumentsGiveOneLineSayingWhy(string[] args, string expected)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        // A refusal yields no options at all, so a caller cannot start with half-read ones.
        Assert.Null(r.Options);
        // Only a fragment is compared, which leaves the rest of the wording free to change.
        Assert.Contains(expected, r.Error);
        Assert.DoesNotContain("\n", r.Error!);
    }

    /// <summary>
    /// Levels 0 and 12 are the two ends of the accepted range. The rows also show that the AI name
    /// ignores case and that --level-ai may come before the --level it needs, so that dependency
    /// cannot be checked while reading from left to right.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "8" }, 8, TowerTide.Game.AiLevel.Easy)]
    [InlineData(new[] { "--level", "0", "--level-ai", "Normal" }, 0, TowerTide.Game.AiLevel.Normal)]
    [InlineData(new[] { "--level-ai=easy", "--level=12" }, 12, TowerTide.Game.AiLevel.Easy)]
    public void LevelStartsACampaignBattle(string[] args, int level, TowerTide.Game.AiLevel ai)
    {
        var o = Good(args);
        Assert.Equal(level, o.Level);
        // The first row gives no --level-ai; a null LevelAi counts as Easy here.
        Assert.Equal(ai, o.LevelAi ?? TowerTide.Game.AiLevel.Easy);
    }

    [Fact]
    public void UsageNamesEveryOption()
    {
        // A new option belongs in this list too, as nothing here gathers the names from the
        // parser.
        var usage = CommandLine.Usage();
        foreach (var name in new[] { "--size", "--profile", "--scene", "--screenshot", "--frames", "--seed", "--bench-meshes", "--level", "--level-ai", "--help",
                     "--version", "--verbose", "--uncapped", "--frame-stats", "--local-server" })
            Assert.Contains(name, usage);
    }

    [Fact]
    public void ProfileFolderHoldsPrefsAndLog()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tt-profile");
        var p = Profile.For(Good("--profile", dir));
        // The expected paths go through GetFullPath, so the profile must hold absolute paths.
        Assert.Equal(Path.Combine(Path.GetFullPath(dir), "prefs.json"), p.PrefsPath);
        Assert.Equal(Path.Combine(Path.GetFullPath(dir), "log.txt"), p.LogPath);
        // Without --profile the base folder depends on the machine and user, so only the end of
        // each path is compared.
        var d = Profile.For(Good());
        Assert.EndsWith(Path.Combine("TowerTide", "prefs.json"), d.PrefsPath);
        Assert.EndsWith(Path.Combine("TowerTide", "log.txt"), d.LogPath);
    }
}
