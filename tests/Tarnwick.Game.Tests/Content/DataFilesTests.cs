/*
 * Tests how data files are found and how damaged or hostile ones are turned away. Each test builds
 * its own folders under a temporary root, then asks DataFiles for a path or gives one to the
 * weapon or level loader. Locate prefers the data directory over the folder next to the
 * executable. A refused file must lead to the built-in copy plus a reported line that names the
 * path and the reason.
 */
using System.Diagnostics;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Weapons;
using Tarnwick.Game.Mission;
using Xunit;

namespace Tarnwick.Game.Tests.Content;

public sealed class DataFilesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets an empty root
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("tarnwick-datafiles");

    public void Dispose() => _root.Delete(true);

    /// <summary>
    /// Creates the nested folder and returns its full path. Existing folders are accepted, so a
    /// test can ask for "game" first and for a folder inside it later.
    /// </summary>
    private string Folder(params string[] parts)
    {
        var path = Path.Combine([_root.FullName, .. parts]);
        Directory.CreateDirectory(path);
        return path;
    }

    [Fact]
    public void A_designers_copy_under_the_data_directory_comes_before_the_one_next_to_the_executable()
    {
        var data = Folder("save");
        var exe = Folder("game");
        // With both folders empty the answer is null, not a path to a file that does not exist.
        Assert.Null(DataFiles.Locate("levels.json", data, exe));

        var shipped = Path.Combine(Folder("game", "content", "data"), "levels.json");
        File.WriteAllText(shipped, "{}");
        Assert.Equal(shipped, DataFiles.Locate("levels.json", data, exe));
        Assert.Equal(shipped, DataFiles.Locate("levels.json", null, exe));

        var own = Path.Combine(Folder("save", "data"), "levels.json");
        File.WriteAllText(own, "{}");
        Assert.Equal(own, DataFiles.Locate("levels.json", data, exe));
    }

    /// <summary>Each loader, given a path: whether the built-in copy came back, and every line it reported.</summary>
    public static TheoryData<string> Loaders => new() { "weapons", "levels" };

    /// <summary>
    /// Runs the loader on another thread with a ten second limit, because opening a FIFO without a
    /// writer blocks and would otherwise hang the whole run. The list is filled by that thread and
    /// read only after Wait has succeeded.
    /// </summary>
    private static (bool BuiltIn, List<string> Lines) LoadWith(string loader, string path)
    {
        var lines = new List<string>();
        var task = Task.Run(() =>
        {
            if (loader == "weapons")
            {
                var t = WeaponTable.LoadOrFallback(path, out var error);
                if (error is not null) lines.Add(error);
                // The weapon loader gives no source, so the built-in copy is recognised by its
                // weapon count together with an error.
                return t.Weapons.Length == WeaponTable.BuiltIn().Weapons.Length && error is not null;
            }
            return LevelTableLoader.LoadOrBuiltIn(path, lines.Add).Source == "built-in";
        });
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), loader + " loader did not return for " + path);
        return (task.Result, lines);
    }

    [Theory]
    [MemberData(nameof(Loaders))]
    public void A_fifo_or_a_link_to_an_endless_device_is_refused_without_hanging(string loader)
    {
        // mkfifo and /dev/zero are relied on only under Linux; elsewhere the test returns early
        // and passes.
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Path.Combine(Folder("fifo"), "data.json");
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", [fifo]) { UseShellExecute = false })!)
            p.WaitForExit();
        var link = Path.Combine(Folder("link"), "data.json");
        // The link looks like an ordinary data.json, but reading its target never reaches an end.
        File.CreateSymbolicLink(link, "/dev/zero");

        foreach (var (path, why) in new[] { (fifo, "FIFO"), (link, "device") })
        {
            var (builtIn, lines) = LoadWith(loader, path);
            Assert.True(builtIn, loader + " used " + path);
            Assert.Contains(lines, l => l.Contains(path + ": " + "is a " + why, StringComparison.Ordinal));
        }
    }

    [Theory]
    [MemberData(nameof(Loaders))]
    public void A_file_over_the_cap_is_refused_whatever_it_holds(string loader)
    {
        long cap = loader == "weapons" ? WeaponTable.MaxFileBytes : LevelTableLoader.MaxFileBytes;
        var path = Path.Combine(Folder("big"), "data.json");
        // The two braces bring the file to cap + 2 bytes. Its content is valid JSON, so size is
        // the only ground for the size message expected below.
        File.WriteAllText(path, "{" + new string(' ', (int)cap) + "}");
        var (builtIn, lines) = LoadWith(loader, path);
        Assert.True(builtIn);
        Assert.Contains(lines, l => l.Contains(path + ": holds more than " + cap + " bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sound_file_found_among_the_data_files_is_the_one_used()
    {
        var exe = Folder("game");
        // Changing one name in the shipped text keeps the file valid and leaves a mark that the
        // built-in copy lacks.
        var text = File.ReadAllText(WeaponTable.DefaultPath()).Replace("\"Wren Sidearm\"", "\"Tuned Sidearm\"", StringComparison.Ordinal);
        var own = Path.Combine(Folder("save", "data"), WeaponTable.FileName);
        File.WriteAllText(own, text);
        var path = DataFiles.Locate(WeaponTable.FileName, Path.Combine(_root.FullName, "save"), exe)!;
        var lines = new List<string>();
        var t = DataFiles.LoadOrBuiltIn<WeaponTable>(path, WeaponTable.MaxFileBytes, WeaponTable.TryParse, WeaponTable.BuiltIn, "weapon data", lines.Add, out var source);
        // No reported line means no fallback happened; the source and the changed name confirm
        // which file was read.
        Assert.Empty(lines);
        Assert.Equal(own, source);
        Assert.Equal("Tuned Sidearm", t.Weapons[1].Name);
    }
}
