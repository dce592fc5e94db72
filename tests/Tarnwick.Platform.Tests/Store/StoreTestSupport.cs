/*
 * Gives a store test its own directory under the system temp path and records log entries through
 * a sink until disposal. The sink keeps only entries from the thread that created the object, so
 * tests running in parallel do not see each other's errors; the store must be opened and flushed
 * on that same thread for its errors to be found.
 */
namespace Tarnwick.Platform.Tests.Store;

/// <summary>A temporary data directory and the log lines written on this thread while it lives.</summary>
internal sealed class TempStoreDir : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly Action<LogEntry> _sink;
    public readonly List<LogEntry> Logged = new();
    public string Path { get; }

    public TempStoreDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarnwick-store-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
        _sink = e => { if (Environment.CurrentManagedThreadId == _thread) lock (Logged) Logged.Add(e); };
        Log.AddSink(_sink);
    }

    public string MainFile => System.IO.Path.Combine(Path, PersistentStore.FileName);
    public string BackupFile => MainFile + ".bak";
    public string[] DamagedFiles => Directory.GetFiles(Path, "*.damaged-*");

    public bool LoggedAtLeast(LogLevel level, string fragment)
    {
        lock (Logged)
            foreach (var e in Logged)
                if (e.Level >= level && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        // Cleanup is best effort: a folder that cannot be deleted must not fail the test.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
