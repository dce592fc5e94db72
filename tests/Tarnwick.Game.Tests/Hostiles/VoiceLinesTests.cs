/*
 * Follows the voice lines from their files to what the commentary plays. One test checks the
 * loudness and format of the shipped recordings; the other two load a folder with a single bad
 * file and a folder that does not exist. Wav builds healthy fixture files in memory and Damaged
 * supplies the bad content for one named line. Both failure tests then hand the incomplete set to
 * the commentary player, because a load fault must end as silence for the absent line, with a
 * single logged warning.
 */
using System.Buffers.Binary;
using Tarnwick.Game.Content;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

public sealed class VoiceLinesTests
{
    [Fact]
    public void Every_shipped_line_is_there_short_mono_and_neither_silent_nor_clipped()
    {
        var lines = VoiceLines.Load(Path.Combine(DataFiles.ExecutableDirectory, VoiceLines.ShippedSubfolder));
        Assert.Equal(0, lines.Missing);
        foreach (var name in VoiceLines.Names)
        {
            var clip = lines[name]!;
            Assert.Equal(1, clip.Channels);
            Assert.Equal(22050, clip.Frequency);
            Assert.InRange(clip.Length, 0.25f, 4f);
            float peak = 0f;
            // The peak is the largest magnitude of either sign, so samples of -0.5 and 0.2 give
            // 0.5. A silent clip leaves it at 0 and fails the lower bound.
            foreach (var s in clip.Samples) peak = MathF.Max(peak, MathF.Abs(s));
            Assert.True(peak is > 0.3f and < 0.99f, name + " peaks at " + peak);
        }
    }

    /// <summary>A 16-bit mono WAVE file of <paramref name="frames"/> frames of a quiet tone.</summary>
    private static byte[] Wav(int frames, int rate = 22050)
    {
        // The header takes 44 bytes and each frame 2 more: Wav(100) is 244 bytes long, with 236 in
        // the RIFF size field and 200 in the data size field.
        var b = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), frames * 2);
        // The tone stays within 8000 of the 32767 a short can hold, so the cast cannot overflow.
        for (int i = 0; i < frames; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)(8000 * MathF.Sin(i * 0.1f)));
        return b;
    }

    /// <summary>
    /// A null content means that the file is not written at all. The 20-byte cut keeps the format
    /// block's size but none of its fields, and the last row holds 20 s of sound.
    /// </summary>
    public static TheoryData<string, byte[]?> Damaged => new()
    {
        { "missing", null },
        { "not a wave file", "ID3\u0004 these bytes are a different format"u8.ToArray() },
        { "cut off after the header", Wav(100)[..20] },
        { "no samples", Wav(0) },
        { "far too long", Wav(22050 * 20) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_missing_line_is_reported_in_one_line_and_its_cue_stays_silent(string fault, byte[]? content)
    {
        _ = fault;
        using var p = new SoundPlayers();
        string folder = Path.Combine(p.T.DataDirectory, "voices");
        Directory.CreateDirectory(folder);
        // The other lines get healthy clips of 0.1 s, so that the count of one missing line can
        // only come from head_shot.
        foreach (var name in VoiceLines.Names)
            if (name != "head_shot") File.WriteAllBytes(Path.Combine(folder, name + ".wav"), Wav(2205));
        string broken = Path.Combine(folder, "head_shot.wav");
        if (content is not null) File.WriteAllBytes(broken, content);

        var lines = p.T.Build(() => VoiceLines.Load(folder));
        Assert.Null(lines["head_shot"]);
        Assert.Equal(1, lines.Missing);
        Assert.NotNull(lines["open_fire"]);
        var report = Assert.Single(p.T.Logged, e => e.Level >= LogLevel.Warning);
        // The warning has to carry the full path, which tells the reader of the log which file to
        // replace.
        Assert.Contains(broken, report.Message);

        BattleSounds.Configure(p.Commentary, lines);
        p.T.Step();
        p.Commentary.play_head_shot();
        Assert.Empty(p.Sounding(p.CommentarySource));
        p.Commentary.play_open_fire();
        Assert.Equal(["open_fire"], p.SoundingNames(p.CommentarySource));
        p.T.StepSeconds(0.2f);
    }

    [Fact]
    public void A_missing_voice_folder_is_one_report_and_the_commentary_goes_silent_without_faults()
    {
        using var tw = TestWorld.Create(5);
        var lines = VoiceLines.Load(Path.Combine(tw.DataDirectory, "nowhere"));
        // Every name counts as missing, yet the log holds one warning for the folder and not one
        // per name.
        Assert.Equal(VoiceLines.Names.Length, lines.Missing);
        Assert.Single(tw.Logged, e => e.Level >= LogLevel.Warning);

        var player = tw.Build(() => BattleSounds.AddCommentary(lines: lines));
        tw.Step();
        player.play_mission_accomplished();
        player.play_open_fire();
        player.play_mans_left(1);
        player.play_end_of_mission(false);
        tw.Step(10);
        Assert.False(player.audio_player!.IsSoundingAny);
    }
}
