namespace TowerTide.Engine;

/// <summary>Plain diagnostic lines to standard error and, when set, a log file. No levels.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;

    /// <summary>Lines written so far in this process, newest last (bounded), so tests can read them.</summary>
    public static readonly List<string> Recent = new();
    const int RecentMax = 2000;

    public static bool ToStdErr { get; set; } = true;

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
            Recent.Add(text);
            if (Recent.Count > RecentMax) Recent.RemoveRange(0, Recent.Count - RecentMax);
            if (ToStdErr) Console.Error.WriteLine(text);
            file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {text}");
        }
    }

    /// <summary>True when a line containing <paramref name="part"/> was logged; for tests.</summary>
    public static bool Contains(string part)
    {
        lock (Gate) return Recent.Exists(l => l.Contains(part, StringComparison.Ordinal));
    }

    public static void ClearRecent()
    {
        lock (Gate) Recent.Clear();
    }
}
