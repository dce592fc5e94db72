namespace Tarnwick.Platform;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One log line as the engine saw it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Error);

/// <summary>
/// The engine's log. Lines go to every registered sink; with no sink they go to standard error.
/// Tests add a sink that fails the test on any exception.
/// </summary>
public static class Log
{
    private static readonly List<Action<LogEntry>> Sinks = new();
    private static readonly object Gate = new();

    /// <summary>Minimum level written to the console when no sink is registered.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void AddSink(Action<LogEntry> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogEntry> sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Info(string message) => Write(new LogEntry(LogLevel.Info, message, null));
    public static void Warn(string message) => Write(new LogEntry(LogLevel.Warning, message, null));
    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message, null));

    public static void Exception(Exception error, string context) =>
        Write(new LogEntry(LogLevel.Exception, context + ": " + error.GetType().Name + ": " + error.Message, error));

    private static void Write(LogEntry entry)
    {
        Action<LogEntry>[] sinks;
        lock (Gate)
        {
            if (Sinks.Count == 0)
            {
                if (entry.Level >= ConsoleLevel)
                    Console.Error.WriteLine("[" + entry.Level + "] " + entry.Message + (entry.Error is null ? "" : Environment.NewLine + entry.Error));
                return;
            }
            sinks = Sinks.ToArray();
        }
        foreach (var sink in sinks) sink(entry);
    }
}
