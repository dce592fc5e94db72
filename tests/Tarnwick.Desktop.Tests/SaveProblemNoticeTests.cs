/*
 * Drives the save problem notice with a real PersistentStore whose folder is blocked by a plain
 * file, and steps time by hand in 60 Hz frames. Each test gets its own temporary folder and log
 * sink from the constructor, and Dispose takes both away. The log lines caught by the sink show
 * that a lasting problem is reported once and not on every frame.
 */
using Tarnwick.Desktop.Ui;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Desktop.Tests;

public sealed class SaveProblemNoticeTests : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> _logged = new();
    private readonly Action<LogEntry> _sink;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarnwick-notice-" + Guid.NewGuid().ToString("N")[..8]);

    public SaveProblemNoticeTests()
    {
        Directory.CreateDirectory(_root);
        // The log reaches beyond this test, so entries written on other threads are dropped; the
        // notice is updated on the test's own thread and passes.
        _sink = e => { if (Environment.CurrentManagedThreadId == _thread) lock (_logged) _logged.Add(e); };
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private int NoticeLines()
    {
        lock (_logged) return _logged.Count(e => e.Message.StartsWith("notice shown:", StringComparison.Ordinal));
    }

    /// <summary>Runs <paramref name="seconds"/> of 60 Hz frames.</summary>
    private static void Frames(SaveProblemNotice notice, PersistentStore store, float seconds)
    {
        // The cast drops part frames: 1.5 seconds gives 90 updates.
        for (int i = 0; i < (int)(seconds * 60); i++) notice.Update(store, 1f / 60f);
    }

    [Fact]
    public void An_unusable_data_folder_is_shown_once_for_a_while_with_where_and_the_way_out()
    {
        // A plain file stands where the parent folder should be, so no folder can be created under
        // it.
        string plainFile = Path.Combine(_root, "plain-file");
        File.WriteAllText(plainFile, "x");
        string target = Path.Combine(plainFile, "saves");
        using var store = new PersistentStore(target);
        var notice = new SaveProblemNotice();

        notice.Update(store, 1f / 60f);
        Assert.True(notice.Visible);
        Assert.Contains(target, notice.Message);
        Assert.Contains("--data-dir", notice.Message);
        Frames(notice, store, SaveProblemNotice.ShowSeconds - 1f);
        Assert.True(notice.Visible);
        // Together with the frames before, this runs about half a second past ShowSeconds.
        Frames(notice, store, 1.5f);
        Assert.False(notice.Visible);
        // The problem stays, the notice does not come back, and the log has said it once.
        Frames(notice, store, 5f);
        Assert.False(notice.Visible);
        Assert.Equal(1, NoticeLines());
    }

    [Fact]
    public void A_folder_that_fails_only_later_is_shown_when_it_fails_and_a_good_one_never()
    {
        string data = Path.Combine(_root, "data");
        using var store = new PersistentStore(data);
        var notice = new SaveProblemNotice();
        store.SetInt("levels_unlocked", 2);
        Assert.True(store.Flush());
        Frames(notice, store, 2f);
        Assert.False(notice.Visible);
        Assert.Null(notice.Message);

        // The folder worked for the first flush; a file now takes its name, so the next flush has
        // nowhere to write.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "in the way");
        store.SetInt("levels_unlocked", 3);
        Assert.False(store.Flush());
        notice.Update(store, 1f / 60f);
        Assert.True(notice.Visible);
        Assert.Contains(data, notice.Message);
        Assert.Equal(1, NoticeLines());
        // Clears the path before the store is disposed at the end of the scope.
        File.Delete(data);
    }
}
