/*
 * Checks how the application layer passes requests on to its host. Each test makes its own
 * TestWorld; two of them install a RecordingHost in the world's App and read back the calls it
 * received, while the last one keeps the host that TestWorld provides. The static Application
 * members act on that same world, so the host has to be in place before they are used.
 */
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.App;

public class ApplicationTests
{
    /// <summary>
    /// Notes calls as text in the order they arrive, so a test can compare arguments and order in
    /// one assertion.
    /// </summary>
    private sealed class RecordingHost : IApplicationHost
    {
        public readonly List<string> Calls = new();
        public RuntimePlatform Platform => RuntimePlatform.LinuxPlayer;
        public void Quit() => Calls.Add("quit");
        public void OpenUrl(Uri address) => Calls.Add("open " + address.AbsoluteUri);
        public void ApplyTargetFrameRate(int fps) => Calls.Add("fps " + fps);
        public void ApplyNeverSleep(bool on) => Calls.Add("sleep " + on);
        public void ApplyOrientation(ScreenOrientation o) => Calls.Add("orientation " + o);
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.tarnwick.shooter", true)]
    [InlineData("http://example.com/privacy.html", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("itms-apps://itunes.apple.com/app/id123", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenURL_opens_http_and_https_only(string? url, bool opened)
    {
        using var tw = TestWorld.Create();
        var host = new RecordingHost();
        tw.World.App.Host = host;
        // The return value and the host must agree: an accepted address reaches the host once, and
        // a refused one not at all but leaves a warning. The scheme is matched without regard to
        // case, while a space or line break in the address is refused.
        Assert.Equal(opened, tw.World.App.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, host.Calls.Count);
        if (!opened) Assert.Contains(tw.Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("not opening"));
    }

    [Fact]
    public void Settings_reach_the_host_and_quit_writes_the_store_out()
    {
        using var tw = TestWorld.Create();
        var host = new RecordingHost();
        tw.World.App.Host = host;
        Application.TargetFrameRate = 60;
        Application.NeverSleep = true;
        Application.Orientation = ScreenOrientation.AutoRotation;
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.Platform);
        Assert.Equal(new[] { "fps 60", "sleep True", "orientation AutoRotation" }, host.Calls);

        bool heard = false;
        tw.World.App.Quitting += () => heard = true;
        SaveStore.SetInt("rate_us_pressed", 1);
        Application.Quit();
        Assert.True(Application.QuitRequested);
        Assert.Contains("quit", host.Calls);
        // Quit sets the flag and tells the host; the Quitting handler and the saved file are
        // checked only after Shutdown.
        tw.World.Shutdown();
        Assert.True(heard);
        var file = Path.Combine(tw.DataDirectory, PersistentStore.FileName);
        // Reads the value back from disk, not through SaveStore, which could answer from memory.
        Assert.True(StoreFile.TryParse(File.ReadAllBytes(file), out var values, out _, out _));
        Assert.Equal(1, values["rate_us_pressed"].Int);
    }

    [Fact]
    public void Headless_opening_is_recorded_and_the_test_host_reports_no_connection()
    {
        using var tw = TestWorld.Create();
        Assert.Equal(RuntimePlatform.Headless, Application.Platform);
        Assert.True(Application.OpenURL("https://example.com/"));
        // Without a real browser the opened address is kept in OpenedUrls, and OpenURL still
        // returns true.
        Assert.Single(tw.World.App.OpenedUrls);
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
    }
}
