using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Tarnwick.Platform.Tests.Store;

/// <summary>
/// A child process saves in a loop and is killed at random moments, many times over the same directory.
/// Every reload must yield one complete state (all keys of one generation), never older than the last
/// generation the child reported as flushed.
/// </summary>
public class StoreKillTests
{
    private const int Keys = 40;
    private readonly ITestOutputHelper _out;
    public StoreKillTests(ITestOutputHelper output) => _out = output;

    /// <summary>The child: continues from what it finds, writes a new complete generation and flushes, forever.</summary>
    public static int RunWriter(string dir)
    {
        using var store = new PersistentStore(dir);
        int gen = store.GetInt("gen", 0);
        Console.WriteLine("ready " + gen);
        while (true)
        {
            gen++;
            store.SetInt("gen", gen);
            for (int k = 0; k < Keys; k++) store.SetInt("k" + k, gen * 31 + k);
            store.SetFloat("f", gen * 0.5f);
            // Grows and shrinks so the file length changes from one write to the next.
            store.SetString("s", new string('x', gen % 300) + gen);
            if (!store.Flush()) return 3;
            Console.WriteLine("saved " + gen);
        }
    }

    [Fact]
    public void Every_reload_after_a_kill_yields_a_complete_old_or_new_state()
    {
        using var dir = new TempStoreDir();
        var rng = new Random(20261223);
        int lastSeen = 0, kills = 0, advanced = 0;
        for (int round = 0; round < 30; round++)
        {
            int acknowledged = -1;
            using var child = ChildProcess.Start("store-writer", dir.Path);
            var ready = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                if (e.Data.StartsWith("ready", StringComparison.Ordinal)) ready.Set();
                // A line cut short by the kill must not throw here: this handler runs on a pool thread, and an
                // exception there takes the whole test host down. A cut number only counts as less acknowledged.
                else if (e.Data.StartsWith("saved ", StringComparison.Ordinal) && int.TryParse(e.Data.AsSpan(6), out int saved))
                    Volatile.Write(ref acknowledged, Math.Max(Volatile.Read(ref acknowledged), saved));
            };
            child.BeginOutputReadLine();
            if (!ready.Wait(TimeSpan.FromSeconds(30)))
            {
                child.Kill();
                Assert.Fail("the child did not start: " + child.StandardError.ReadToEnd());
            }
            Thread.Sleep(rng.Next(5, 60));
            int ackBeforeKill = Volatile.Read(ref acknowledged);
            child.Kill();
            child.WaitForExit();
            kills++;

            using var store = new PersistentStore(dir.Path);
            int gen = store.GetInt("gen", 0);
            Assert.True(gen >= lastSeen, "went back from " + lastSeen + " to " + gen);
            Assert.True(gen >= ackBeforeKill, "lost flushed generation " + ackBeforeKill + ", loaded " + gen);
            if (gen > 0)
            {
                for (int k = 0; k < Keys; k++) Assert.Equal(gen * 31 + k, store.GetInt("k" + k, -1));
                Assert.Equal(gen * 0.5f, store.GetFloat("f", -1f));
                Assert.Equal(new string('x', gen % 300) + gen, store.GetString("s"));
            }
            Assert.Empty(dir.DamagedFiles);
            if (gen > lastSeen) advanced++;
            lastSeen = gen;
        }
        _out.WriteLine(kills + " kills, reached generation " + lastSeen);
        Assert.True(advanced > 10, "the child rarely got to save; the test did not exercise much");
    }
}
