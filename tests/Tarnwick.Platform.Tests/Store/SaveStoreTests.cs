/*
 * Exercises PersistentStore against real files: values of each kind, restarts, background writes,
 * backups, damaged or interrupted files, and directories that cannot be used. A test usually sets
 * values, flushes or disposes the store, then opens a second store on the same TempStoreDir or
 * parses the file itself through ReadFile. The first store sits in its own using block so that it
 * is disposed before the second one opens. File contents that a normal run would not leave behind
 * are built with StoreFile.Serialize or by spoiling good bytes with Spoil.
 */
using System.Diagnostics;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Store;

public class SaveStoreTests
{
    /// <summary>
    /// Covers both ends of the int range, the smallest positive float, an embedded NUL and an empty
    /// key. The NaN row passes only because StoreValue equality counts NaN as equal to itself, as
    /// float.Equals does and the == operator does not.
    /// </summary>
    public static TheoryData<string, StoreValue> Values => new()
    {
        { "levels_unlocked", StoreValue.FromInt(1) },
        { "total_coins", StoreValue.FromInt(int.MaxValue) },
        { "neg", StoreValue.FromInt(int.MinValue) },
        { "sound_value", StoreValue.FromFloat(0.35f) },
        { "nan", StoreValue.FromFloat(float.NaN) },
        { "negzero", StoreValue.FromFloat(-0f) },
        { "tiny", StoreValue.FromFloat(float.Epsilon) },
        { "Country", StoreValue.FromString("PK") },
        { "empty", StoreValue.FromString("") },
        { "unicode", StoreValue.FromString("العربية — Русский \u0000 ✓") },
        { "", StoreValue.FromString("an empty key is still a key") },
        { "weapon_4_damage", StoreValue.FromInt(3) },
    };

    private static void Put(PersistentStore s, string key, StoreValue v)
    {
        switch (v.Kind)
        {
            case StoreValueKind.Int: s.SetInt(key, v.Int); break;
            case StoreValueKind.Float: s.SetFloat(key, v.Float); break;
            default: s.SetString(key, v.String!); break;
        }
    }

    /// <summary>
    /// The fallbacks -12345 and "&lt;default&gt;" occur nowhere in Values, so a missing key or one
    /// of another kind cannot pass for a stored value.
    /// </summary>
    private static StoreValue Read(PersistentStore s, string key, StoreValueKind kind) => kind switch
    {
        StoreValueKind.Int => StoreValue.FromInt(s.GetInt(key, -12345)),
        StoreValueKind.Float => StoreValue.FromFloat(s.GetFloat(key, -12345f)),
        _ => StoreValue.FromString(s.GetString(key, "<default>")),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_survives_a_restart_with_its_kind(string key, StoreValue value)
    {
        using var dir = new TempStoreDir();
        // No Flush is called, so the value must be on disk by the time this block has disposed the
        // store.
        using (var s = new PersistentStore(dir.Path))
        {
            Put(s, key, value);
            Assert.Equal(value, Read(s, key, value.Kind));
        }
        using var again = new PersistentStore(dir.Path);
        Assert.True(again.HasKey(key));
        Assert.Equal(value.Kind, again.KindOf(key));
        Assert.Equal(value, Read(again, key, value.Kind));
        // The other kinds read as their defaults: kinds are separate.
        foreach (var other in new[] { StoreValueKind.Int, StoreValueKind.Float, StoreValueKind.String })
            if (other != value.Kind)
                Assert.Equal(Read(PersistentStore.InMemory(), "absent", other), Read(again, key, other));
    }

    [Fact]
    public void Keys_are_case_sensitive_a_key_holds_one_value_and_delete_removes_it()
    {
        using var dir = new TempStoreDir();
        using (var s = new PersistentStore(dir.Path))
        {
            s.SetInt("MyWeapon", 2);
            s.SetInt("myweapon", 5);
            s.SetInt("kind", 1);
            s.SetString("kind", "now a string");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
            Assert.False(s.HasKey("gone"));
            Assert.Equal(0, s.GetInt("missing"));
            Assert.Equal(0f, s.GetFloat("missing"));
            Assert.Equal("", s.GetString("missing"));
            Assert.Equal(7, s.GetInt("missing", 7));
        }
        using var again = new PersistentStore(dir.Path);
        Assert.Equal(2, again.GetInt("MyWeapon"));
        Assert.Equal(5, again.GetInt("myweapon"));
        Assert.Equal("now a string", again.GetString("kind"));
        // SetString replaced the earlier int under this key, so GetInt falls back to 0 instead of
        // finding the old 1.
        Assert.Equal(0, again.GetInt("kind"));
        Assert.False(again.HasKey("gone"));
        // The three are MyWeapon, myweapon and kind; retyping kind added no entry, and gone was
        // deleted.
        Assert.Equal(3, again.Count);
    }

    [Fact]
    public void The_facade_resolves_to_the_current_worlds_store_and_changes_are_written_on_their_own()
    {
        using var tw = TestWorld.Create();
        SaveStore.SetInt("levels_unlocked", SaveStore.GetInt("levels_unlocked", 1) + 1);
        Assert.Equal(2, tw.World.Store.GetInt("levels_unlocked"));
        Assert.True(tw.World.Store.IsDirty);
        // Driven by the world's frames: about a second later the file holds it, with no explicit flush.
        tw.StepSeconds(1.1f);
        // Stepping may leave a write in progress; waiting for it keeps the checks below from
        // depending on timing.
        tw.World.Store.WaitForWrites();
        Assert.False(tw.World.Store.IsDirty);
        var onDisk = ReadFile(Path.Combine(tw.DataDirectory, PersistentStore.FileName));
        Assert.Equal(2, onDisk["levels_unlocked"].Int);
        // A restart sees it.
        Assert.Equal(2, tw.ReopenStore().GetInt("levels_unlocked"));
    }

    [Fact]
    public void The_background_timer_writes_changes_even_when_no_frame_runs()
    {
        using var dir = new TempStoreDir();
        using var s = new PersistentStore(dir.Path);
        s.SetInt("total_coins", 500);
        // Polls for up to 10 seconds but accepts only 5. A write that comes late fails with its
        // elapsed time in the message, while one that never comes fails on IsDirty.
        var sw = Stopwatch.StartNew();
        while (s.IsDirty && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        Assert.False(s.IsDirty);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), "took " + sw.Elapsed);
        // The store is still open here, so the write cannot have come from Dispose.
        Assert.Equal(500, ReadFile(dir.MainFile)["total_coins"].Int);
    }

    [Fact]
    public void Setting_an_unchanged_value_writes_nothing()
    {
        using var dir = new TempStoreDir();
        using var s = new PersistentStore(dir.Path);
        s.SetFloat("music_value", 0.5f);
        // Clears the dirty state left by the first set; otherwise IsDirty below would be true
        // whatever the second set did.
        Assert.True(s.Flush());
        s.SetFloat("music_value", 0.5f);
        Assert.False(s.IsDirty);
    }

    [Fact]
    public void The_previous_good_file_is_kept_as_the_backup()
    {
        using var dir = new TempStoreDir();
        using var s = new PersistentStore(dir.Path);
        s.SetInt("gen", 1); Assert.True(s.Flush());
        // The first flush had no earlier main file to keep. The second keeps the file holding 1 as
        // the backup and leaves 2 in the main file.
        Assert.False(File.Exists(dir.BackupFile));
        s.SetInt("gen", 2); Assert.True(s.Flush());
        Assert.Equal(1, ReadFile(dir.BackupFile)["gen"].Int);
        Assert.Equal(2, ReadFile(dir.MainFile)["gen"].Int);
    }

    // ------------------------------------------------------------------ damaged files

    public enum Damage { Empty, TruncatedHeader, TruncatedBody, TruncatedChecksum, Garbage, Foreign, FlippedByte, Appended }

    /// <summary>
    /// For a good file of 100 bytes the cuts leave 5, 50 and 99 bytes, and Appended gives 101.
    /// Foreign is valid JSON with a plausible levels_unlocked, so being readable text must not be
    /// enough to load it. The last arm returns the bytes undamaged, so a new Damage member needs
    /// its own arm or its cases will fail.
    /// </summary>
    private static byte[] Spoil(byte[] good, Damage d) => d switch
    {
        Damage.Empty => [],
        Damage.TruncatedHeader => good[..5],
        Damage.TruncatedBody => good[..(good.Length / 2)],
        Damage.TruncatedChecksum => good[..^1],
        Damage.Garbage => Garbage(good.Length, 7),
        Damage.Foreign => "{\"levels_unlocked\": 51, \"total_coins\": 999999}"u8.ToArray(),
        Damage.FlippedByte => Flip(good, good.Length / 2),
        Damage.Appended => [.. good, 0x41],
        _ => good,
    };

    private static byte[] Garbage(int n, int seed) { var b = new byte[Math.Max(n, 64)]; new Random(seed).NextBytes(b); return b; }
    /// <summary>
    /// XOR with 0x10 flips one bit, so the byte is certain to change while the length stays the
    /// same. The clone leaves the caller's array as it was.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x10; return c; }

    /// <summary>
    /// Pairs each Damage member with and without a backup, 8 x 2 = 16 cases.
    /// </summary>
    public static TheoryData<Damage, bool> DamageCases()
    {
        var data = new TheoryData<Damage, bool>();
        foreach (Damage d in Enum.GetValues<Damage>()) { data.Add(d, true); data.Add(d, false); }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void A_damaged_save_file_loads_the_backup_or_starts_empty_and_is_kept_aside(Damage damage, bool withBackup)
    {
        using var dir = new TempStoreDir();
        using (var s = new PersistentStore(dir.Path))
        {
            // The two flushes give two distinguishable files: the backup holds level 4 and the
            // main file level 5, both with Country DE. Reading 4 later therefore proves that the
            // backup was used.
            s.SetInt("levels_unlocked", 4); s.SetString("Country", "DE"); Assert.True(s.Flush());
            s.SetInt("levels_unlocked", 5); Assert.True(s.Flush());
        }
        if (!withBackup) File.Delete(dir.BackupFile);
        var spoilt = Spoil(File.ReadAllBytes(dir.MainFile), damage);
        File.WriteAllBytes(dir.MainFile, spoilt);

        using (var s = new PersistentStore(dir.Path))
        {
            if (withBackup)
            {
                Assert.Equal(4, s.GetInt("levels_unlocked"));
                Assert.Equal("DE", s.GetString("Country"));
            }
            else
            {
                Assert.Equal(0, s.Count);
                Assert.True(dir.LoggedAtLeast(LogLevel.Error, "starting with empty progress"));
            }
            Assert.True(dir.LoggedAtLeast(LogLevel.Error, "cannot be used"));
            // The damaged file is kept, byte for byte, under another name.
            var aside = Assert.Single(dir.DamagedFiles);
            Assert.Equal(1, s.DamagedFilesKeptAside);
            Assert.Equal(spoilt, File.ReadAllBytes(aside));
            // Saving afterwards never touches it.
            s.SetInt("levels_unlocked", 9);
            Assert.True(s.Flush());
            Assert.Equal(spoilt, File.ReadAllBytes(aside));
        }
        using var again = new PersistentStore(dir.Path);
        Assert.Equal(9, again.GetInt("levels_unlocked"));
        // Country survives only where the backup supplied it; the store that started empty has
        // just the 9 saved afterwards.
        Assert.Equal(withBackup ? "DE" : "", again.GetString("Country"));
    }

    [Fact]
    public void A_finished_write_that_was_not_renamed_yet_is_the_newest_state()
    {
        using var dir = new TempStoreDir();
        using (var s = new PersistentStore(dir.Path)) { s.SetInt("gen", 1); s.Flush(); s.SetInt("gen", 2); s.Flush(); }
        // Simulate a crash between writing the temporary file and renaming it: the newer copy sits beside.
        var newer = new Dictionary<string, StoreValue>(StringComparer.Ordinal) { ["gen"] = StoreValue.FromInt(3) };
        // Generation 99 is far above what two flushes reach, so this complete file must win over
        // the main file.
        File.WriteAllBytes(dir.MainFile + ".tmp", StoreFile.Serialize(newer, 99));
        using (var s = new PersistentStore(dir.Path)) Assert.Equal(3, s.GetInt("gen"));
        // The recovered file takes the main file's place with the usual rotation: 3 is now in the
        // main file, 2 in the backup, and the 1 that the backup held before is gone.
        Assert.False(File.Exists(dir.MainFile + ".tmp"));
        Assert.Equal(3, ReadFile(dir.MainFile)["gen"].Int);
        Assert.Equal(2, ReadFile(dir.BackupFile)["gen"].Int);
    }

    /// <summary>
    /// At these generations counting on can go wrong: adding 1 to long.MaxValue wraps to
    /// long.MinValue, so a later save would look older than the file it replaces. Negative values
    /// are tried as well.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MaxValue - 1)]
    [InlineData(-1L)]
    [InlineData(long.MinValue)]
    public void A_file_with_a_generation_out_of_range_never_outranks_later_saves(long generation)
    {
        using var dir = new TempStoreDir();
        var foreign = new Dictionary<string, StoreValue>(StringComparer.Ordinal) { ["gen"] = StoreValue.FromInt(1) };
        File.WriteAllBytes(dir.MainFile, StoreFile.Serialize(foreign, generation));
        // Two rounds are needed for long.MaxValue - 1: a plain increment would still work for the
        // first save and overflow at the second.
        for (int gen = 2; gen <= 3; gen++)
        {
            using (var s = new PersistentStore(dir.Path))
            {
                s.SetInt("gen", gen);
                Assert.True(s.Flush());
            }
            using var again = new PersistentStore(dir.Path);
            Assert.Equal(gen, again.GetInt("gen"));
        }
    }

    [Fact]
    public void An_interrupted_write_is_discarded()
    {
        using var dir = new TempStoreDir();
        using (var s = new PersistentStore(dir.Path)) { s.SetInt("gen", 1); s.Flush(); }
        // Generation 50 would outrank the main file, so only the missing last 10 bytes can make
        // the store refuse this one.
        var partial = StoreFile.Serialize(new Dictionary<string, StoreValue> { ["gen"] = StoreValue.FromInt(2) }, 50);
        File.WriteAllBytes(dir.MainFile + ".tmp", partial[..^10]);
        using (var s = new PersistentStore(dir.Path)) Assert.Equal(1, s.GetInt("gen"));
        Assert.False(File.Exists(dir.MainFile + ".tmp"));
        // Unlike a damaged main file, an unfinished temporary file is deleted and not kept aside.
        Assert.Empty(dir.DamagedFiles);
    }

    [Fact]
    public void A_failed_write_keeps_the_values_and_is_retried()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // permissions do not stop root
        using var dir = new TempStoreDir();
        using var s = new PersistentStore(dir.Path);
        s.SetInt("total_coins", 10);
        Assert.True(s.Flush());
        var mode = File.GetUnixFileMode(dir.Path);
        // Without write permission on the directory no file can be created or renamed in it, so
        // replacing the save file fails even though the old file itself is still writable.
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The mode must be restored even when an assertion fails, or TempStoreDir could not delete
        // the files in the directory.
        try
        {
            s.SetInt("total_coins", 20);
            Assert.False(s.Flush());
            Assert.True(s.IsDirty);
            Assert.Equal(20, s.GetInt("total_coins"));
            Assert.True(dir.LoggedAtLeast(LogLevel.Error, "could not write"));
        }
        finally { File.SetUnixFileMode(dir.Path, mode); }
        // No value is set again: this flush writes the 20 that the failed one left pending.
        Assert.True(s.Flush());
        Assert.Equal(20, ReadFile(dir.MainFile)["total_coins"].Int);
    }

    public enum Unusable { UnderARegularFile, IsARegularFile, CannotBeWritten }

    [Theory]
    [InlineData(Unusable.UnderARegularFile)]
    [InlineData(Unusable.IsARegularFile)]
    [InlineData(Unusable.CannotBeWritten)]
    public void A_data_directory_that_cannot_be_used_is_reported_once_and_flush_fails(Unusable how)
    {
        if (how == Unusable.CannotBeWritten && !OperatingSystem.IsLinux()) return;
        using var dir = new TempStoreDir();
        string plainFile = Path.Combine(dir.Path, "plain-file");
        File.WriteAllText(plainFile, "not a folder");
        string target = how switch
        {
            Unusable.UnderARegularFile => Path.Combine(plainFile, "saves"),
            Unusable.IsARegularFile => plainFile,
            _ => "/proc", // a folder that even root cannot create files in
        };
        using var s = new PersistentStore(target);
        Assert.NotNull(s.SaveProblem);
        Assert.Contains(target, s.SaveProblem);
        s.SetInt("levels_unlocked", 3);
        // Flushing twice shows that each attempt fails, while the check on the log below still
        // expects a single error.
        Assert.False(s.Flush());
        Assert.False(s.Flush());
        Assert.True(s.IsDirty);
        // The run goes on with its progress in memory, and the problem is logged once.
        Assert.Equal(3, s.GetInt("levels_unlocked"));
        lock (dir.Logged) Assert.Single(dir.Logged, e => e.Level >= LogLevel.Error && e.Message.Contains(target, StringComparison.Ordinal));
        Assert.Equal("not a folder", File.ReadAllText(plainFile));
    }

    [Fact]
    public void A_data_directory_lost_while_the_game_runs_is_reported_until_a_write_succeeds_again()
    {
        using var dir = new TempStoreDir();
        // A subfolder can be deleted and replaced while dir itself stays intact. The test does not
        // create it, and a folder that is merely absent when the store opens is no SaveProblem.
        string data = Path.Combine(dir.Path, "data");
        using var s = new PersistentStore(data);
        Assert.Null(s.SaveProblem);
        s.SetInt("total_coins", 10);
        Assert.True(s.Flush());
        // The folder is swapped for a regular file: no write can succeed, even as root.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "in the way");
        s.SetInt("total_coins", 20);
        Assert.False(s.Flush());
        Assert.Contains(data, s.SaveProblem);
        Assert.Equal(20, s.GetInt("total_coins"));
        // With the file gone there is no folder either, so the flush has to create it again before
        // writing.
        File.Delete(data);
        Assert.True(s.Flush());
        Assert.Null(s.SaveProblem);
        Assert.Equal(20, ReadFile(Path.Combine(data, PersistentStore.FileName))["total_coins"].Int);
    }

    [Fact]
    public void The_data_directory_follows_the_override_order()
    {
        Assert.Equal(Path.GetFullPath("/tmp/x-explicit"), PersistentStore.ResolveDataDirectory("/tmp/x-explicit"));
        var env = Environment.GetEnvironmentVariable(PersistentStore.DataDirVariable);
        if (!string.IsNullOrEmpty(env)) return; // the machine sets it: the rest would restate it
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored: /srv/d gives /srv/d/tarnwick, while srv/d falls
        // back to .local/share/tarnwick under the user profile.
        string expected = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? Path.Combine(xdg, "tarnwick")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "tarnwick");
        if (!OperatingSystem.IsWindows()) Assert.Equal(expected, PersistentStore.ResolveDataDirectory());
    }

    /// <summary>
    /// Parses the bytes directly instead of opening a PersistentStore, because opening one can
    /// rename or delete files and so change what the test is looking at. A parse failure fails the
    /// test with the parser's reason.
    /// </summary>
    internal static Dictionary<string, StoreValue> ReadFile(string path)
    {
        Assert.True(StoreFile.TryParse(File.ReadAllBytes(path), out var values, out _, out var reason), reason);
        return values;
    }
}
