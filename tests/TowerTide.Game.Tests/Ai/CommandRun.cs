namespace TowerTide.Game.Tests;

/// <summary>Runs a headless command (sim, train) as the command line would, keeping what it printed.</summary>
static class CommandRun
{
    public static (int code, string output, string error) Of(Func<string[], TextWriter, TextWriter, int> command, string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = command(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
