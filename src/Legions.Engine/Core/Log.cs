using Serilog;
using Serilog.Core;

namespace Legions.Engine.Core;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The diagnostic log: four levels of free text (debug lines are for developers: the file keeps them,
/// the console shows them only when asked). Lines go to the console and, once
/// <see cref="UseFile"/> was called, to a rolling file. Listeners see every line (tests use them).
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
        var config = new LoggerConfiguration().MinimumLevel.Verbose();
        if (console) config = config.WriteTo.Console(restrictedToMinimumLevel: ToSerilog(consoleLevel), outputTemplate: "[{Level:u3}] {Message:lj}{NewLine}");
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
            FilePath = Path.Combine(folder, "legions-.log");
            config = config.WriteTo.File(FilePath, rollingInterval: RollingInterval.Day, retainedFileCountLimit: 7,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}");
        }
        lock (gate)
        {
            var old = logger;
            logger = config.CreateLogger();
            ConsoleLevel = consoleLevel;
            ConsoleEnabled = console;
            if (folder is null) FilePath = null;
            old.Dispose();
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void AddListener(Action<LogLevel, string> listener) { lock (gate) listeners.Add(listener); }
    public static void RemoveListener(Action<LogLevel, string> listener) { lock (gate) listeners.Remove(listener); }

    public static void Flush()
    {
        lock (gate)
        {
            logger.Dispose();
            var config = new LoggerConfiguration();
            if (ConsoleEnabled) config = config.WriteTo.Console(restrictedToMinimumLevel: ToSerilog(ConsoleLevel));
            logger = config.CreateLogger();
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
            logger.Write(ToSerilog(level), message.Replace("{", "{{").Replace("}", "}}"));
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
