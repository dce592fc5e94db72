/*
 * Logs with debug off and then on, and checks which lines a sink receives and with what level.
 */
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Platform.Tests.Core;

public class LogTests
{
    [Fact]
    public void Debug_lines_reach_the_sinks_only_while_debug_is_on_and_other_lines_always_do()
    {
        var seen = new List<LogEntry>();
        int thread = Environment.CurrentManagedThreadId;
        // Sinks are shared by the whole process, so lines from tests on other threads are filtered
        // out.
        void Sink(LogEntry e) { if (Environment.CurrentManagedThreadId == thread) lock (seen) seen.Add(e); }
        Log.AddSink(Sink);
        try
        {
            Assert.False(Log.DebugEnabled); // off unless someone asks for it
            Log.Debug("hidden");
            Log.Warn("shown");
            Log.DebugEnabled = true;
            Log.Debug("asked for");
        }
        finally
        {
            // The switch is static; left on, it would affect later tests.
            Log.DebugEnabled = false;
            Log.RemoveSink(Sink);
        }
        Assert.Equal(["shown", "asked for"], seen.ConvertAll(e => e.Message));
        Assert.Equal([LogLevel.Warning, LogLevel.Debug], seen.ConvertAll(e => e.Level));
    }
}
