using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarnwick.Platform;

/// <summary>
/// The persistent key-value store behind <see cref="SaveStore"/>: int, float and string values by
/// case-sensitive key, one value (of one kind) per key, kept in one file in the user's data directory.
/// <para>
/// Writes are atomic: the new content goes to a temporary file that is flushed to disk and then renamed over
/// the save file; the previous good file is kept as a backup first. Every file carries a generation number and
/// a checksum, so loading picks the newest complete copy; a damaged, empty, truncated or foreign file is moved
/// aside (never overwritten) with a log line saying what happened.
/// </para>
/// <para>
/// Changes are written on their own shortly after they happen (coalesced, within about a second): the world's
/// frame asks for a write (<see cref="IWorldSystem.AfterLateUpdate"/>) and a background timer does the same, so
/// a hung frame still saves. <see cref="Flush"/> writes at once; <see cref="Dispose"/> (quit) writes the rest.
/// Safe to call from any thread; the game calls it from the main thread.
/// </para>
/// </summary>
public sealed class PersistentStore : IWorldSystem, IDisposable
{
    public const string FileName = "store.dat";
    /// <summary>Environment variable that moves the data directory (tests, portable installs).</summary>
    public const string DataDirVariable = "TARNWICK_DATA_DIR";

    private readonly object _gate = new();     // guards the values and the dirty state
    private readonly object _ioGate = new();   // one writer at a time
    private readonly Dictionary<string, StoreValue> _values = new(StringComparer.Ordinal);
    private long _version;          // bumped by every change
    private long _savedVersion;     // the version last written (or loaded)
    private long _dirtySince;       // Stopwatch timestamp of the first unsaved change
    private long _generation;       // generation of the newest file on disk
    private byte[]? _lastGood;      // content of the save file as it is on disk now, when known good
    private bool _mainIsGood;
    private Timer? _timer;
    private int _writeQueued;
    private double _frameDirtyAt = -1;
    private bool _writeFailing;     // the last write (or the probe at opening) failed
    private string? _saveProblem;
    private bool _unusable;         // the data directory could not be opened: nothing is written this run
    private bool _disposed;
    private readonly EventHandler? _onExit;

    /// <summary>The directory holding the save file, or null for a store kept in memory only.</summary>
    public string? DataDirectory { get; }
    public string? FilePath { get; }
    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";
    private string? TempPath => FilePath is null ? null : FilePath + ".tmp";

    /// <summary>How long after the first unsaved change the store writes itself out.</summary>
    public TimeSpan WriteDelay { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Where the loaded values came from ("save file", "backup", "nothing"...), for diagnostics.</summary>
    public string LoadedFrom { get; private set; } = "nothing";

    /// <summary>
    /// Why progress cannot be saved right now, as a sentence for the player that says where the store tried; null
    /// while it can. Set when the data directory cannot be used or written, cleared when a write succeeds again.
    /// </summary>
    public string? SaveProblem => Volatile.Read(ref _saveProblem);

    /// <summary>How many files were found damaged and moved aside when loading.</summary>
    public int DamagedFilesKeptAside { get; private set; }

    /// <summary>Opens (or creates) the store in <paramref name="dataDirectory"/>, or in the default data directory.</summary>
    public PersistentStore(string? dataDirectory = null) : this(ResolveDataDirectory(dataDirectory), persist: true) { }

    private PersistentStore(string? directory, bool persist)
    {
        if (persist && directory is not null)
        {
            try
            {
                Directory.CreateDirectory(directory);
                DataDirectory = directory;
                FilePath = Path.Combine(directory, FileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Nothing could be loaded, so nothing is written either (a folder that turns up later may hold
                // progress this run never saw).
                _unusable = true;
                _saveProblem = "Progress cannot be saved: the folder " + directory + " cannot be used (" + Why(e) + ").";
                Log.Error("save store: " + _saveProblem + " It is kept in memory only this run.");
            }
        }
        if (FilePath is not null)
        {
            Load();
            ProbeWritable();
            _timer = new Timer(static s => ((PersistentStore)s!).OnTimer(), this, 200, 200);
            _onExit = (_, _) => { try { Flush(); } catch (Exception) { /* exiting */ } };
            AppDomain.CurrentDomain.ProcessExit += _onExit;
        }
    }

    /// <summary>A store that is never written anywhere (a world without a data directory).</summary>
    public static PersistentStore InMemory() => new(null, persist: false);

    /// <summary>
    /// The data directory: the explicit one if given, else <c>TARNWICK_DATA_DIR</c>, else the XDG data path
    /// (<c>$XDG_DATA_HOME/tarnwick</c> or <c>~/.local/share/tarnwick</c>; the local application data folder on Windows).
    /// </summary>
    public static string ResolveDataDirectory(string? explicitDirectory = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitDirectory)) return Path.GetFullPath(explicitDirectory);
        var env = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tarnwick");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules ignore a relative path.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tarnwick");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", "tarnwick");
    }

    // ------------------------------------------------------------------ values

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key is null) return defaultValue;
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (key is null) return defaultValue;
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key is null) return defaultValue;
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.String ? v.String ?? "" : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, StoreValue.FromInt(value));
    public void SetFloat(string key, float value) => Set(key, StoreValue.FromFloat(value));
    public void SetString(string key, string value) => Set(key, StoreValue.FromString(value ?? ""));

    public bool HasKey(string key)
    {
        if (key is null) return false;
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The kind of value a key holds, or null when it is absent.</summary>
    public StoreValueKind? KindOf(string key)
    {
        if (key is null) return null;
        lock (_gate) return _values.TryGetValue(key, out var v) ? v.Kind : null;
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        lock (_gate)
        {
            if (_values.Remove(key)) MarkChanged();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            MarkChanged();
        }
    }

    public int Count { get { lock (_gate) return _values.Count; } }

    /// <summary>Copies every key and value (diagnostics, tests).</summary>
    public Dictionary<string, StoreValue> Snapshot()
    {
        lock (_gate) return new Dictionary<string, StoreValue>(_values, StringComparer.Ordinal);
    }

    /// <summary>True while changes are waiting to be written.</summary>
    public bool IsDirty { get { lock (_gate) return _version != _savedVersion; } }

    private void Set(string key, StoreValue value)
    {
        if (key is null) { Log.Warn("save store: a value was set with no key; ignored"); return; }
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            MarkChanged();
        }
    }

    private void MarkChanged()
    {
        if (_version == _savedVersion) _dirtySince = Stopwatch.GetTimestamp();
        _version++;
    }

    // ------------------------------------------------------------------ writing

    /// <summary>
    /// Writes pending changes now. Returns false when they could not be written (the values stay in memory and
    /// are retried), and always when the data directory could not be used at all.
    /// </summary>
    public bool Flush() => !_unusable && WriteNow(force: false);

    void IWorldSystem.AfterLateUpdate(World world)
    {
        if (FilePath is null) return;
        bool dirty;
        lock (_gate) dirty = _version != _savedVersion;
        if (!dirty) { _frameDirtyAt = -1; return; }
        double now = world.Time.RealTime;
        if (_frameDirtyAt < 0) { _frameDirtyAt = now; return; }
        if (now - _frameDirtyAt < WriteDelay.TotalSeconds) return;
        _frameDirtyAt = -1;
        // The disk work happens off the main thread.
        if (Interlocked.Exchange(ref _writeQueued, 1) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static s => { try { s.WriteNow(false); } finally { Volatile.Write(ref s._writeQueued, 0); } }, this, preferLocal: false);
    }

    private void OnTimer()
    {
        if (_disposed) return;
        bool due;
        lock (_gate) due = _version != _savedVersion && Stopwatch.GetElapsedTime(_dirtySince) >= WriteDelay;
        if (due) WriteNow(false);
    }

    /// <summary>Blocks until no write is running (tests).</summary>
    public void WaitForWrites()
    {
        while (Volatile.Read(ref _writeQueued) != 0) Thread.Sleep(1);
        lock (_ioGate) { }
    }

    private bool WriteNow(bool force)
    {
        if (FilePath is null) return true;
        lock (_ioGate)
        {
            byte[] bytes;
            long version;
            lock (_gate)
            {
                if (!force && _version == _savedVersion) return true;
                version = _version;
                bytes = StoreFile.Serialize(_values, _generation + 1);
            }
            try
            {
                // The folder may have been removed while the game runs.
                Directory.CreateDirectory(DataDirectory!);
                WriteAtomically(bytes);
                _generation++;
                if (_writeFailing) Log.Info("save store: " + FilePath + " is written again");
                _writeFailing = false;
                Volatile.Write(ref _saveProblem, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Logged once until a write succeeds again; the timer retries.
                if (!_writeFailing) Log.Error("save store: could not write " + FilePath + " (" + e.Message + "); will retry, nothing is lost while the game runs");
                _writeFailing = true;
                Volatile.Write(ref _saveProblem, "Progress cannot be saved: " + FilePath + " could not be written (" + Why(e) + ").");
                return false;
            }
            lock (_gate)
            {
                _savedVersion = version;
                if (_version != _savedVersion) _dirtySince = Stopwatch.GetTimestamp();
            }
            return true;
        }
    }

    private void WriteAtomically(byte[] bytes)
    {
        string path = FilePath!, tmp = TempPath!, bak = BackupPath!;
        WriteDurable(tmp, bytes);
        // Keep the previous good file as the backup before replacing it.
        if (_mainIsGood && _lastGood is not null)
        {
            string bakTmp = bak + ".tmp";
            WriteDurable(bakTmp, _lastGood);
            File.Move(bakTmp, bak, overwrite: true);
        }
        File.Move(tmp, path, overwrite: true);
        SyncDirectory(DataDirectory!);
        _mainIsGood = true;
        _lastGood = bytes;
    }

    /// <summary>Finds out at once whether the data directory takes new files, so the player is told before playing.</summary>
    private void ProbeWritable()
    {
        string probe = FilePath + ".probe";
        try
        {
            using var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailing = true;
            _saveProblem = "Progress cannot be saved: the folder " + DataDirectory + " cannot be written (" + Why(e) + ").";
            Log.Error("save store: " + _saveProblem + " Changes are kept in memory and retried.");
        }
    }

    /// <summary>An error's message without its closing full stop, to sit inside a sentence.</summary>
    private static string Why(Exception e) => e.Message.TrimEnd('.', ' ');

    private static void WriteDurable(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        fs.Write(bytes, 0, bytes.Length);
        fs.Flush(flushToDisk: true);
    }

    // ------------------------------------------------------------------ loading

    private void Load()
    {
        string path = FilePath!, tmp = TempPath!, bak = BackupPath!;
        var main = ReadCandidate(path, "save file");
        var backup = ReadCandidate(bak, "backup");
        var pending = ReadCandidate(tmp, "unfinished write");
        var stale = ReadCandidate(bak + ".tmp", "unfinished backup");
        if (stale.Exists) TryDelete(bak + ".tmp");

        // The newest complete copy wins; on a tie the save file itself.
        Candidate? best = null;
        foreach (var c in new[] { main, pending, backup })
            if (c.Valid && (best is null || c.Generation > best.Generation)) best = c;

        if (main.Exists && !main.Valid)
        {
            string? aside = MoveAside(path);
            if (aside is not null) DamagedFilesKeptAside++;
            Log.Error("save store: " + path + " cannot be used: " + main.Reason + ". " +
                      (aside is null ? "It could not be moved aside and is left in place." : "It is kept as " + aside + ".") + " " +
                      (best is not null ? "Loading the " + best.What + " instead." : "No good copy is left: starting with empty progress."));
        }
        if (backup.Exists && !backup.Valid)
        {
            string? aside = MoveAside(bak);
            if (aside is not null) DamagedFilesKeptAside++;
            Log.Warn("save store: the backup " + bak + " cannot be used: " + backup.Reason + (aside is null ? "" : "; kept as " + aside));
        }
        if (pending.Exists && (!pending.Valid || pending != best))
        {
            // An interrupted write: either incomplete or older than what we have.
            TryDelete(tmp);
        }

        if (best is null)
        {
            LoadedFrom = "nothing";
            _mainIsGood = false;
            if (!main.Exists && !backup.Exists) Log.Info("save store: no saved progress yet in " + DataDirectory);
            return;
        }

        foreach (var (k, v) in best.Values!) _values[k] = v;
        _generation = Math.Max(main.Valid ? main.Generation : 0, Math.Max(backup.Valid ? backup.Generation : 0, best.Generation));
        LoadedFrom = best.What;
        if (best == main)
        {
            _mainIsGood = true;
            _lastGood = main.Bytes;
        }
        else if (best == pending)
        {
            // The last write finished but was not yet renamed into place: finish it now.
            try
            {
                if (main.Valid) { WriteDurable(bak + ".tmp", main.Bytes!); File.Move(bak + ".tmp", bak, overwrite: true); }
                File.Move(tmp, path, overwrite: true);
                SyncDirectory(DataDirectory!);
                _mainIsGood = true;
                _lastGood = pending.Bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("save store: could not finish the interrupted write (" + e.Message + "); it is rewritten soon");
                _mainIsGood = main.Valid;
                _lastGood = main.Valid ? main.Bytes : null;
                _version++; _dirtySince = Stopwatch.GetTimestamp();
            }
        }
        else
        {
            Log.Warn("save store: loaded progress from the backup " + bak);
            _mainIsGood = false; // the save file is missing or was moved aside; the backup stays as it is
            _version++; _dirtySince = Stopwatch.GetTimestamp();
        }
    }

    private sealed class Candidate
    {
        public required string What;
        public bool Exists;
        public bool Valid;
        public string Reason = "";
        public long Generation;
        public byte[]? Bytes;
        public Dictionary<string, StoreValue>? Values;
    }

    private static Candidate ReadCandidate(string path, string what)
    {
        var c = new Candidate { What = what };
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return c;
            c.Exists = true;
            if (info.Length > StoreFile.MaxFileSize) { c.Reason = "the file is far too large to be a save file (" + info.Length + " bytes)"; return c; }
            c.Bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            c.Exists = true;
            c.Reason = "it cannot be read (" + e.Message + ")";
            return c;
        }
        c.Valid = StoreFile.TryParse(c.Bytes, out var values, out c.Generation, out c.Reason);
        if (c.Valid) c.Values = values;
        return c;
    }

    /// <summary>Renames a file that cannot be used so nothing ever overwrites it; returns the new path.</summary>
    private static string? MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            string target = path + ".damaged-" + stamp + (n == 0 ? "" : "-" + n);
            if (File.Exists(target)) continue;
            try { File.Move(path, target); return target; }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ------------------------------------------------------------------ directory sync (so the rename itself survives a power cut)

    [DllImport("libc", SetLastError = true, EntryPoint = "open")] private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true, EntryPoint = "fsync")] private static extern int SysFsync(int fd);
    [DllImport("libc", SetLastError = true, EntryPoint = "close")] private static extern int SysClose(int fd);
    private static bool s_noDirSync;

    private static void SyncDirectory(string dir)
    {
        if (s_noDirSync || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        try
        {
            int fd = SysOpen(dir, 0); // O_RDONLY
            if (fd < 0) return;
            SysFsync(fd);
            SysClose(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_noDirSync = true; }
    }

    // ------------------------------------------------------------------ shutdown

    /// <summary>Writes what is pending and stops the background timer (the game is quitting).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _timer?.Dispose();
        _timer = null;
        if (_onExit is not null) AppDomain.CurrentDomain.ProcessExit -= _onExit;
        WaitForWrites();
        if (IsDirty && !Flush())
            Log.Error("save store: quitting with changes that could not be saved. " + (SaveProblem ?? "The last write failed."));
    }
}
