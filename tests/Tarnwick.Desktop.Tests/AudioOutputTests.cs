/*
 * Checks that opening the sound output reports exactly one line through the callback it is given;
 * the first test branches on whether a device opened, so it holds on machines with and without a
 * sound card.
 */
using Tarnwick.Desktop.Audio;
using Xunit;

namespace Tarnwick.Desktop.Tests;

[Collection("window")] // raylib's device state is process-wide: keep it away from the window tests
public sealed class AudioOutputTests
{
    [Fact]
    public void Opening_the_sound_card_says_once_what_happened_and_never_throws()
    {
        var lines = new List<string>();
        using (var output = AudioOutput.Open(lines.Add))
        {
            Assert.Single(lines);
            if (output.Ready)
            {
                Assert.Contains("output open", lines[0]);
                Assert.InRange(output.FramesWanted, 1, AudioOutput.TargetLatencyFrames);
            }
            else
            {
                // No device: silent, and feeding it is harmless.
                Assert.Contains("runs silent", lines[0]);
                output.Submit(new float[256]);
                Assert.Equal(0, output.Ring.Count);
            }
        }
        // Counted again after the using block has disposed the output, so an extra line logged
        // while feeding or closing it fails as well.
        Assert.Single(lines);
    }

    [Fact]
    public void Asking_for_no_device_runs_silent()
    {
        var lines = new List<string>();
        using var output = AudioOutput.Open(lines.Add, tryDevice: false);
        Assert.False(output.Ready);
        Assert.Equal(new[] { "Sound: output disabled; the game runs silent." }, lines);
    }
}
