using System.Diagnostics;
using Xunit;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// The game never reaches raylib's window start on a display that cannot take it (raylib would
/// crash the process): each kind of bad display ends the run with exit code 3 and the game's own
/// "cannot open the display" line. A display lost during play ends it the same way, saves written.
/// </summary>
public class DisplayCheckTests
{
    [Theory]
    [InlineData("libTarnwickNoSuchX11.so.6", DisplayCheck.GlLibrary, "libTarnwickNoSuchX11.so.6")]
    [InlineData(DisplayCheck.X11Library, "libTarnwickNoSuchGL.so.1", "not installed")]
    public void A_missing_library_is_an_answer_not_a_crash(string x11, string gl, string expected)
    {
        var why = DisplayCheck.WhyNot(":0", x11, gl);
        Assert.NotNull(why);
        Assert.StartsWith("cannot open the display", why);
        Assert.Contains(expected, why);
    }

    /// <summary>An X authority file holding one cookie for any display (family "wild").</summary>
    private static void WriteCookieFile(string path)
    {
        static void Field(BinaryWriter w, byte[] b) { w.Write((byte)(b.Length >> 8)); w.Write((byte)b.Length); w.Write(b); }
        using var w = new BinaryWriter(File.Create(path));
        w.Write((byte)0xFF); w.Write((byte)0xFF);
        Field(w, []);
        Field(w, []);
        Field(w, "MIT-MAGIC-COOKIE-1"u8.ToArray());
        Field(w, Guid.NewGuid().ToByteArray());
    }

    public static TheoryData<string, string?> BadDisplays => new()
    {
        // name, extra Xvfb arguments (null: no server at all)
        { "unset", null },
        { "dead", null },
        { "refusing", "-auth {cookie}" },
        { "without GLX", "-extension GLX" },
    };

    [WindowTheory]
    [MemberData(nameof(BadDisplays))]
    public void A_display_that_cannot_take_the_window_gets_the_games_own_message(string name, string? serverArgs)
    {
        string dir = GameProcess.TempDir("tw-display");
        string emptyAuthority = Path.Combine(dir, "client.auth");
        File.WriteAllBytes(emptyAuthority, []);
        (Process Server, string Display)? server = null;
        try
        {
            string? display = name switch
            {
                "unset" => null,
                "dead" => ":" + (500 + Random.Shared.Next(400)), // no server listens there
                _ => null,
            };
            if (serverArgs is not null)
            {
                string cookie = Path.Combine(dir, "server.auth");
                WriteCookieFile(cookie);
                server = VirtualScreen.StartServer(serverArgs.Replace("{cookie}", cookie));
                Assert.True(server is not null, "Xvfb would not start");
                display = server.Value.Display;
            }
            var env = new Dictionary<string, string?>
            {
                ["DISPLAY"] = display,
                ["WAYLAND_DISPLAY"] = name == "unset" ? "wayland-tarnwick" : null, // a Wayland session is no X server
                ["XAUTHORITY"] = emptyAuthority, // the client holds no cookie
            };
            var (code, output) = GameProcess.Run(["--scene", "showcase", "--screenshot", Path.Combine(dir, "x.png"), "--frames", "2", "--data-dir", dir], env);
            Assert.True(code == 3, $"{name}: exit code {code}: {output}");
            Assert.Contains("Tarnwick: cannot open the display", output);
            Assert.False(File.Exists(Path.Combine(dir, "x.png")));
        }
        finally
        {
            if (server is { } s) VirtualScreen.Stop(s.Server);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void A_display_lost_during_play_ends_the_game_with_a_message_and_the_saves_written()
    {
        string dir = GameProcess.TempDir("tw-lost");
        var server = VirtualScreen.StartServer("");
        Assert.True(server is not null, "Xvfb would not start");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tarnwick.dll"), "--scene", "showcase", "--screenshot", Path.Combine(dir, "x.png"), "--frames", "1000000", "--data-dir", dir })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = server.Value.Display;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            // The sound line comes once the window is open and frames are running.
            var err = new System.Text.StringBuilder();
            string? line;
            while ((line = p.StandardError.ReadLine()) is not null)
            {
                err.AppendLine(line);
                if (line.Contains("Sound:")) break;
            }
            server.Value.Server.Kill();
            err.Append(p.StandardError.ReadToEnd());
            Assert.True(p.WaitForExit(60_000), "the game went on without its display");
            Assert.True(p.ExitCode == 3, $"exit code {p.ExitCode}: {err}{stdout.Result}");
            Assert.Contains("Tarnwick: lost the connection to the display", err.ToString());
            // The first-run values seeded at the start were written out on the way down.
            Assert.True(File.Exists(Path.Combine(dir, Platform.PersistentStore.FileName)), "no saves written: " + err);
        }
        finally
        {
            VirtualScreen.Stop(server.Value.Server);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
