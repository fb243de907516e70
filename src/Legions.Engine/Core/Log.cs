using Serilog;
using Serilog.Core;

namespace Legions.Engine.Core;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The diagnostic log: four levels of free text (debug lines are for developers: the file keeps them,
/// the console shows them only when asked). Lines go to the console and, once
/// <see cref="Configure"/> named a folder, to a rolling file. Listeners see every line (tests use them).
/// Logging never takes the game down: a log file that cannot be made or written (no folder, a full
/// disk) is given up with one line on the error stream, and the console goes on.
/// </summary>
public static class Log
{
    private static Logger logger = new LoggerConfiguration().MinimumLevel.Warning().WriteTo.Console().CreateLogger();
    private static readonly List<Action<LogLevel, string>> listeners = [];
    private static readonly Lock gate = new();

    /// <summary>Console output threshold; the file always receives every level.</summary>
    public static LogLevel ConsoleLevel { get; private set; } = LogLevel.Warning;

    public static string? FilePath { get; private set; }

    /// <summary>False after <see cref="Configure"/> was told to keep the console quiet (batch runs).</summary>
    public static bool ConsoleEnabled { get; private set; } = true;

    /// <summary>
    /// Whether a line at <paramref name="level"/> would reach anyone (console, file or listener); hot
    /// paths test it before building the text.
    /// </summary>
    public static bool IsEnabled(LogLevel level)
    {
        if (FilePath is not null || (ConsoleEnabled && level >= ConsoleLevel)) return true;
        lock (gate) return listeners.Count > 0;
    }

    /// <summary>Sends lines to the console at or above <paramref name="consoleLevel"/> and every line to a daily file in <paramref name="folder"/>.</summary>
    public static void Configure(string? folder, LogLevel consoleLevel, bool console = true)
    {
        string? file = null;
        if (folder is not null)
        {
            try
            {
                Directory.CreateDirectory(folder);
                file = Path.Combine(folder, "legions-.log");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                GiveUpFile($"the log folder {folder} cannot be made ({e.Message})");
            }
        }
        lock (gate)
        {
            var old = logger;
            ConsoleLevel = consoleLevel;
            ConsoleEnabled = console;
            FilePath = file;
            logger = Build(file);
            Close(old);
        }
    }

    private static Logger Build(string? file)
    {
        var config = new LoggerConfiguration().MinimumLevel.Verbose();
        if (ConsoleEnabled) config = config.WriteTo.Console(restrictedToMinimumLevel: ToSerilog(ConsoleLevel), outputTemplate: "[{Level:u3}] {Message:lj}{NewLine}");
        if (file is not null)
            config = config.WriteTo.File(file, rollingInterval: RollingInterval.Day, retainedFileCountLimit: 7,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}");
        return config.CreateLogger();
    }

    // Closing writes out what the file sink holds; on a full disk that throws, and the log must not.
    private static void Close(Logger old)
    {
        try { old.Dispose(); }
        catch (Exception e) { GiveUpFile($"the log file could not be written ({e.Message})"); }
    }

    private static void GiveUpFile(string why)
    {
        try { Console.Error.WriteLine("legions: " + why + "; logging goes on without a file."); }
        catch (Exception) { /* no error stream either: nothing more to try */ }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void AddListener(Action<LogLevel, string> listener) { lock (gate) listeners.Add(listener); }
    public static void RemoveListener(Action<LogLevel, string> listener) { lock (gate) listeners.Remove(listener); }

    /// <summary>Writes out and closes the log file; later lines go to the console only. Never throws.</summary>
    public static void Flush()
    {
        lock (gate)
        {
            var old = logger;
            FilePath = null;
            logger = Build(null);
            Close(old);
        }
    }

    public static void Write(LogLevel level, string message)
    {
        // Nobody would see it: skip the logger, which otherwise builds an event for every line.
        if (!IsEnabled(level)) return;
        Action<LogLevel, string>[] snapshot;
        lock (gate)
        {
            // Messages are free text, never templates: escape braces so Serilog prints them as they are.
            try { logger.Write(ToSerilog(level), message.Replace("{", "{{").Replace("}", "}}")); }
            catch (Exception e)
            {
                // A sink that throws (a console gone, a file on a full disk) is dropped, not passed on.
                var old = logger;
                FilePath = null;
                logger = new LoggerConfiguration().CreateLogger();
                Close(old);
                GiveUpFile($"a log line could not be written ({e.Message})");
            }
            snapshot = listeners.Count == 0 ? [] : [.. listeners];
        }
        foreach (var l in snapshot) l(level, message);
    }

    private static Serilog.Events.LogEventLevel ToSerilog(LogLevel level) => level switch
    {
        LogLevel.Debug => Serilog.Events.LogEventLevel.Debug,
        LogLevel.Info => Serilog.Events.LogEventLevel.Information,
        LogLevel.Warning => Serilog.Events.LogEventLevel.Warning,
        _ => Serilog.Events.LogEventLevel.Error,
    };
}

/// <summary>Collects log lines while alive; for tests.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Lock gate = new();
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public LogCapture() => Log.AddListener(OnLine);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (gate) return [.. lines]; } }

    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public bool Contains(LogLevel level, string text) => Lines.Any(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));

    private void OnLine(LogLevel level, string message) { lock (gate) lines.Add((level, message)); }

    public void Dispose() => Log.RemoveListener(OnLine);
}
