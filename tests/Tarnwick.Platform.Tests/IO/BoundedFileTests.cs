/*
 * Checks how BoundedFile.ReadText sorts paths into readable, missing, too large, not text and not
 * a regular file, and what text and detail it hands back. The tests go through the Read helper,
 * which puts a time limit on the call, and work mostly on files made in a temporary folder.
 */
using System.Diagnostics;
using System.Text;
using Tarnwick.Platform.IO;
using Xunit;

namespace Tarnwick.Platform.Tests.IO;

public sealed class BoundedFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder and file names cannot
    /// clash; Dispose removes it with its contents.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tarnwick-bounded");

    public void Dispose() => _dir.Delete(true);

    private string PathOf(string name) => Path.Combine(_dir.FullName, name);

    /// <summary>Runs the read on a worker so a read that blocks fails the test instead of hanging it.</summary>
    private static (BoundedReadResult Result, string Text, string Detail) Read(string path, long cap)
    {
        var task = Task.Run(() =>
        {
            var r = BoundedFile.ReadText(path, cap, out var text, out var detail);
            return (r, text, detail);
        });
        // The time limit only fails the test; it does not cancel a blocked worker. An exception
        // from the read comes out of Wait as an AggregateException.
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the read of " + path + " did not return");
        return task.Result;
    }

    [Fact]
    public void A_regular_file_within_the_cap_is_read_without_its_byte_order_mark()
    {
        var path = PathOf("a.json");
        // The first three bytes are the UTF-8 byte order mark. The "é" takes two bytes, so the
        // file has 14 bytes, well under the cap of 64.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{ \"é\": 1 }")]);
        var (result, text, detail) = Read(path, 64);
        Assert.Equal(BoundedReadResult.Ok, result);
        Assert.Equal("{ \"é\": 1 }", text);
        Assert.Equal("", detail);
    }

    [Fact]
    public void The_cap_is_counted_while_reading()
    {
        var path = PathOf("big.json");
        // One byte per character and no byte order mark gives exactly 4097 bytes: one too many for
        // a cap of 4096, while a cap equal to the size is still enough.
        File.WriteAllText(path, new string('x', 4097));
        Assert.Equal(BoundedReadResult.TooLarge, Read(path, 4096).Result);
        Assert.Equal(BoundedReadResult.Ok, Read(path, 4097).Result);
    }

    [Fact]
    public void Missing_folder_and_broken_text_are_told_apart()
    {
        Assert.Equal(BoundedReadResult.Missing, Read(PathOf("absent.json"), 100).Result);
        // A missing parent folder has to give the same answer as a missing file.
        Assert.Equal(BoundedReadResult.Missing, Read(PathOf("absent/inner.json"), 100).Result);
        Assert.Equal(BoundedReadResult.NotRegularFile, Read(_dir.FullName, 100).Result);
        var bad = PathOf("bad.json");
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one, so decoding has to
        // fail.
        File.WriteAllBytes(bad, [0x7B, 0xC3, 0x28, 0x7D]);
        var (result, _, detail) = Read(bad, 100);
        Assert.Equal(BoundedReadResult.NotText, result);
        Assert.Contains("UTF-8", detail);
    }

    [Fact]
    public void Endless_devices_and_links_to_them_never_fill_memory()
    {
        if (!OperatingSystem.IsLinux()) return;
        var link = PathOf("zero.json");
        File.CreateSymbolicLink(link, "/dev/zero");
        foreach (var path in new[] { "/dev/zero", "/dev/urandom", link })
        {
            // The devices never reach an end, yet the expected answer is NotRegularFile and not
            // TooLarge: the kind of file decides, also behind a link with an ordinary name.
            var (result, _, detail) = Read(path, 1 << 20);
            Assert.Equal(BoundedReadResult.NotRegularFile, result);
            Assert.Contains("device", detail);
        }
    }

    [Fact]
    public void A_fifo_without_a_writer_is_refused_at_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fifo = PathOf("levels.json");
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", [fifo]) { UseShellExecute = false })!)
        {
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        // A length of zero would pass any cap, and opening a FIFO for reading normally blocks
        // until a writer comes, so the kind has to be found out without waiting.
        Assert.Equal(0L, new FileInfo(fifo).Length); // what a length check sees
        var (result, _, detail) = Read(fifo, 1 << 20);
        Assert.Equal(BoundedReadResult.NotRegularFile, result);
        Assert.Contains("FIFO", detail);
    }
}
