/*
 * Checks the sample ring through the counts its calls return: a write or a read reports how many
 * samples it really moved, and the caller has to act on that number. Two tests work from one
 * thread, where order, padding and capacity can be compared exactly. The third gives a producer
 * and a consumer a thread each, with the ring as the path between them.
 */
using Tarnwick.Desktop.Audio;
using Xunit;

namespace Tarnwick.Desktop.Tests;

public class SampleRingTests
{
    [Fact]
    public void Keeps_order_across_the_wrap_and_pads_underruns_with_silence()
    {
        var ring = new SampleRing(8); // 7 usable
        var outBuf = new float[5];
        // Ten rounds push 50 samples through a ring that holds 7, so some blocks of 5 have to
        // straddle its end.
        for (int round = 0; round < 10; round++)
        {
            float b = round * 10;
            Assert.Equal(5, ring.Write(new[] { b, b + 1, b + 2, b + 3, b + 4 }));
            Assert.Equal(5, ring.Read(outBuf));
            Assert.Equal(new[] { b, b + 1, b + 2, b + 3, b + 4 }, outBuf);
        }
        ring.Write(new float[] { 1, 2 });
        Assert.Equal(2, ring.Read(outBuf));
        Assert.Equal(new float[] { 1, 2, 0, 0, 0 }, outBuf);
        Assert.Equal(1, ring.Underruns);
    }

    [Fact]
    public void Refuses_what_does_not_fit()
    {
        var ring = new SampleRing(4); // 3 usable
        Assert.Equal(3, ring.Write(new float[] { 1, 2, 3, 4, 5 }));
        Assert.Equal(0, ring.Free);
        Assert.Equal(0, ring.Write(new float[] { 9 }));
    }

    [Fact]
    public void A_producer_and_a_consumer_thread_see_every_sample_once_in_order()
    {
        var ring = new SampleRing(256);
        // Each sample is its own index; 200,000 is below 2^24, so a float holds them exactly and
        // != is a fair comparison.
        const int total = 200_000;
        string result = "not finished";
        var consumer = new Thread(() =>
        {
            result = Consume();
        });
        // Returns a mismatch as text because an exception on this thread would end the process
        // instead of failing the test.
        string Consume()
        {
            var buf = new float[37];
            int next = 0;
            while (next < total)
            {
                int n = ring.Read(buf);
                for (int i = 0; i < n; i++)
                {
                    if (buf[i] != next) return $"expected {next}, read {buf[i]}";
                    next++;
                }
            }
            return "ok";
        }
        consumer.Start();
        var chunk = new float[53];
        int sent = 0;
        while (sent < total)
        {
            int n = Math.Min(chunk.Length, total - sent);
            for (int i = 0; i < n; i++) chunk[i] = sent + i;
            int written = ring.Write(chunk.AsSpan(0, n));
            // A partial write advances by what was taken, and the next chunk is refilled from
            // there.
            sent += written;
            if (written == 0) Thread.Yield();
        }
        // The join comes before result is read, since the consumer thread writes it last.
        Assert.True(consumer.Join(TimeSpan.FromSeconds(30)), "consumer did not finish");
        Assert.Equal("ok", result);
    }
}
