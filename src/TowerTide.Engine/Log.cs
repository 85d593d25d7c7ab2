namespace TowerTide.Engine;

/// <summary>Plain diagnostic lines to standard error and, when set, a log file. No levels.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;

    /// <summary>
    /// Lines written so far, newest last (bounded), so tests can read them: those of the flow of control
    /// that made the current worlds (a test and the worlds it runs), else the process's. Worlds made in
    /// other flows (tests side by side, the server's checks) keep theirs apart.
    /// </summary>
    public static List<string> Recent => flowRecent.Value ?? recentOfProcess;
    static readonly List<string> recentOfProcess = new();
    static readonly AsyncLocal<List<string>?> flowRecent = new();

    /// <summary>Gives the calling flow a list of recent lines of its own, unless it has one (a new world does this).</summary>
    public static void OwnRecent() => flowRecent.Value ??= new List<string>();
    const int RecentMax = 2000;

    // Quieting standard error holds for the flow that asked (a headless run), not for the whole process.
    static readonly AsyncLocal<bool?> toStdErr = new();
    public static bool ToStdErr { get => toStdErr.Value ?? true; set => toStdErr.Value = value; }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { file?.Dispose(); file = null; }
    }

    public static void Line(string text)
    {
        lock (Gate)
        {
            var recent = Recent;
            recent.Add(text);
            if (recent.Count > RecentMax) recent.RemoveRange(0, recent.Count - RecentMax);
            if (ToStdErr) Console.Error.WriteLine(text);
            file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {text}");
        }
    }

    /// <summary>True when a line containing <paramref name="part"/> was logged; for tests.</summary>
    public static bool Contains(string part)
    {
        lock (Gate) return Recent.Exists(l => l.Contains(part, StringComparison.Ordinal));
    }

    /// <summary>Starts the calling flow on an empty list of its own, so lines logged beside it (tests side by side) stay out.</summary>
    public static void ClearRecent()
    {
        lock (Gate) flowRecent.Value = new List<string>();
    }
}
