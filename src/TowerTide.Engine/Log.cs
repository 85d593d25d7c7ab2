using System.Text;

namespace TowerTide.Engine;

/// <summary>How much a log line matters: the console shows <see cref="Log.ConsoleLevel"/> and up, the file keeps all.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// Diagnostic lines with a level to a log file (every line) and standard error (warnings and errors, or
/// every line when verbose). The file is opened for append by this one writer and rotated when it
/// grows past <see cref="MaxFileBytes"/>: log.txt becomes log.1.txt, log.1.txt becomes log.2.txt.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;
    static string? filePath;
    static long fileBytes;

    /// <summary>A log file past this size is set aside at the next line and a fresh one begins.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
    /// <summary>Rotated files kept beside the current one.</summary>
    public const int KeptFiles = 2;
    /// <summary>One line past this many characters is cut: a reply or a name from outside cannot fill the disk in one go.</summary>
    public const int MaxLineChars = 16_000;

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
    /// <summary>False keeps every line off standard error (headless tools that print their own output).</summary>
    public static bool ToStdErr { get => toStdErr.Value ?? true; set => toStdErr.Value = value; }

    /// <summary>The least level standard error shows; <see cref="LogLevel.Debug"/> for a verbose run.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Prefixed to the crash lines, so a log sent in says which build broke.</summary>
    public static string Version { get; set; } = "";

    /// <summary>Opens <paramref name="path"/> for append (rotating it first when it is too large).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            filePath = path;
            if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes) Rotate(path);
            OpenWriter(path);
        }
    }

    static void OpenWriter(string path)
    {
        // others may read it while the game runs; no one else writes it (one game per profile)
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete);
        fileBytes = fs.Length;
        file = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>The name of the <paramref name="n"/>th older file beside <paramref name="path"/> (log.txt → log.1.txt).</summary>
    public static string RotatedName(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}.{n}{Path.GetExtension(path)}");

    static void Rotate(string path)
    {
        try
        {
            string oldest = RotatedName(path, KeptFiles);
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int n = KeptFiles - 1; n >= 1; n--)
            {
                string from = RotatedName(path, n);
                if (File.Exists(from)) File.Move(from, RotatedName(path, n + 1));
            }
            File.Move(path, RotatedName(path, 1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a log that cannot be set aside grows on; the game is not stopped for it
            if (ToStdErr) Console.Error.WriteLine($"log: cannot rotate {path}: {e.Message}");
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { file?.Dispose(); file = null; filePath = null; }
    }

    /// <summary>A line of the ordinary kind (<see cref="LogLevel.Info"/>).</summary>
    public static void Line(string text) => Write(LogLevel.Info, text);
    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warn(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    public static void Write(LogLevel level, string text)
    {
        text ??= "";
        if (text.Length > MaxLineChars) text = string.Concat(text.AsSpan(0, MaxLineChars), $"… ({text.Length - MaxLineChars} more characters)");
        lock (Gate)
        {
            var recent = Recent;
            recent.Add(text);
            if (recent.Count > RecentMax) recent.RemoveRange(0, recent.Count - RecentMax);
            if (ToStdErr && level >= ConsoleLevel) Console.Error.WriteLine(text);
            if (file is null) return;
            try
            {
                if (fileBytes > MaxFileBytes && filePath is not null)
                {
                    file.Dispose();
                    file = null;
                    Rotate(filePath);
                    OpenWriter(filePath);
                }
                string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelName(level)} {text}";
                file!.WriteLine(line);
                fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // a full disk: the lines go on to standard error only
                file = null;
                if (ToStdErr) Console.Error.WriteLine($"log: cannot write {filePath}: {e.Message}; logging to standard error only");
            }
        }
    }

    /// <summary>
    /// Every exception nobody caught, on any thread, and every faulted task nobody looked at, goes to the
    /// log with the version before the process ends (or, for a task, goes on).
    /// </summary>
    public static void CatchUnhandled()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Error($"TowerTide {Version} stopped on an error nobody caught on thread \"{Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture)}\": {e.ExceptionObject}");
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Error($"TowerTide {Version}: a background task failed and nobody looked: {e.Exception}");
            e.SetObserved();
        };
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
