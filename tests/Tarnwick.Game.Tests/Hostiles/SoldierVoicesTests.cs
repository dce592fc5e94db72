/*
 * Checks that soldiers' voice clips load from the shipped folder, and that a missing folder or an
 * unreadable file costs only its own clips and throws nothing. The second test fills a temporary
 * folder with one sound file from Wav and two broken ones.
 */
using Tarnwick.Game.Content.Soldiers;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

public sealed class SoldierVoicesTests
{
    [Fact]
    public void The_shipped_calls_and_taunts_load()
    {
        var v = SoldierVoices.Load(SoldierVoices.DefaultFolder);
        Assert.True(v.Alerts.Length >= 3, "alert calls shipped: " + v.Alerts.Length);
        Assert.True(v.Taunts.Length >= 3, "taunts shipped: " + v.Taunts.Length);
        Assert.All(v.Alerts, c => Assert.True(c!.Length > 0.3f));
    }

    [Fact]
    public void A_missing_folder_or_a_broken_file_leaves_silence_in_its_place()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-voices-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The folder has not been created yet, so this load covers the missing one.
            Assert.Empty(SoldierVoices.Load(dir).Alerts);
            Directory.CreateDirectory(dir);
            // 11025 frames at 22050 Hz make half a second of sound. The next file starts like a
            // WAVE but breaks off inside its header.
            File.WriteAllBytes(Path.Combine(dir, "alert_1.wav"), Wav(22050, 11025));
            File.WriteAllBytes(Path.Combine(dir, "alert_2.wav"), [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 1, 2, 3]);
            File.WriteAllText(Path.Combine(dir, "taunt_1.wav"), "not a sound");
            var v = SoldierVoices.Load(dir);
            Assert.Single(v.Alerts);
            Assert.Empty(v.Taunts);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>A mono 16-bit WAVE file of a quiet tone.</summary>
    private static byte[] Wav(int rate, int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts everything after its own field: 36 header bytes plus two per frame,
        // 22086 for 11025 frames.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.05) * 3000));
        w.Flush();
        return ms.ToArray();
    }
}
