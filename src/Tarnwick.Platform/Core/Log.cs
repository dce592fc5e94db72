namespace Tarnwick.Platform;

public enum LogLevel { Debug, Info, Warning, Error, Exception }

/// <summary>One log line as the engine saw it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Error);

/// <summary>
/// The engine's log. Lines go to every registered sink; with no sink they go to standard error.
/// Tests add a sink that fails the test on any exception. Debug lines are dropped unless
/// <see cref="DebugEnabled"/> is set: callers test it before building such a line, so a diagnostic
/// line in a frame costs nothing while it is off.
/// </summary>
public static class Log
{
    // Copied on change, so writing a line takes a snapshot without allocating.
    private static Action<LogEntry>[] s_sinks = [];
    private static readonly object Gate = new();

    /// <summary>Minimum level written to the console when no sink is registered.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether debug lines are written at all (off by default).</summary>
    public static bool DebugEnabled { get; set; }

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (Gate) s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (Gate)
        {
            int i = Array.IndexOf(s_sinks, sink);
            if (i < 0) return;
            var next = new Action<LogEntry>[s_sinks.Length - 1];
            Array.Copy(s_sinks, 0, next, 0, i);
            Array.Copy(s_sinks, i + 1, next, i, next.Length - i);
            s_sinks = next;
        }
    }

    /// <summary>A diagnostic line; written only while <see cref="DebugEnabled"/> is on.</summary>
    public static void Debug(string message)
    {
        if (DebugEnabled) Write(new LogEntry(LogLevel.Debug, message, null));
    }

    public static void Info(string message) => Write(new LogEntry(LogLevel.Info, message, null));
    public static void Warn(string message) => Write(new LogEntry(LogLevel.Warning, message, null));
    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message, null));

    public static void Exception(Exception error, string context) =>
        Write(new LogEntry(LogLevel.Exception, context + ": " + error.GetType().Name + ": " + error.Message, error));

    private static void Write(LogEntry entry)
    {
        var sinks = Volatile.Read(ref s_sinks);
        if (sinks.Length == 0)
        {
            if (entry.Level >= ConsoleLevel || entry.Level == LogLevel.Debug)
                lock (Gate) Console.Error.WriteLine("[" + entry.Level + "] " + entry.Message + (entry.Error is null ? "" : Environment.NewLine + entry.Error));
            return;
        }
        foreach (var sink in sinks) sink(entry);
    }
}
