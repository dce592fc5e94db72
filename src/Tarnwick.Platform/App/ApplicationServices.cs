using System.Diagnostics;

namespace Tarnwick.Platform;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, Headless }

public enum ScreenOrientation { AutoRotation, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>What the executable does for the application services (the desktop backend implements it).</summary>
public interface IApplicationHost
{
    RuntimePlatform Platform { get; }
    /// <summary>Ends the main loop after the current frame.</summary>
    void Quit();
    /// <summary>Opens a checked http or https address in the user's browser.</summary>
    void OpenUrl(Uri address);
    void ApplyTargetFrameRate(int framesPerSecond);
    void ApplyNeverSleep(bool neverSleep);
    void ApplyOrientation(ScreenOrientation orientation);
}

/// <summary>
/// Application services of one world: quit, the application identifier, target frame rate, platform, screen
/// orientation, never-sleep and opening an address in the browser. Without a host (tests, headless runs) the
/// requests are recorded and nothing leaves the process.
/// </summary>
public sealed class ApplicationServices
{
    private readonly World _world;
    private int _targetFrameRate = -1;
    private bool _neverSleep;
    private ScreenOrientation _orientation = ScreenOrientation.AutoRotation;
    private readonly List<Uri> _opened = new();

    internal ApplicationServices(World world) => _world = world;

    /// <summary>The backend; null when headless.</summary>
    public IApplicationHost? Host { get; set; }

    /// <summary>The application (package) identifier, used to build store links.</summary>
    public string Identifier { get; set; } = "com.tarnwick.shooter";
    public string ProductName { get; set; } = "Tarnwick";
    public string Version { get; set; } = "1.0";

    public RuntimePlatform Platform => Host?.Platform ?? RuntimePlatform.Headless;

    /// <summary>True once <see cref="Quit"/> was called; the main loop ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Called once when the game is about to end (after <see cref="Quit"/>, or when the window closes).</summary>
    public event Action? Quitting;

    /// <summary>Frames per second the game asks for; -1 means the platform's default.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set { _targetFrameRate = value <= 0 ? -1 : Math.Min(value, 1000); Host?.ApplyTargetFrameRate(_targetFrameRate); }
    }

    /// <summary>Keeps the screen from dimming or sleeping while the game runs.</summary>
    public bool NeverSleep
    {
        get => _neverSleep;
        set { _neverSleep = value; Host?.ApplyNeverSleep(value); }
    }

    public ScreenOrientation Orientation
    {
        get => _orientation;
        set { _orientation = value; Host?.ApplyOrientation(value); }
    }

    /// <summary>Whether the device has a network connection (asked of the web service).</summary>
    public NetworkReachability InternetReachability => _world.Web.Reachability;

    /// <summary>Addresses opened while headless (tests read them).</summary>
    public IReadOnlyList<Uri> OpenedUrls => _opened;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("application: quit requested");
        Host?.Quit();
    }

    /// <summary>
    /// Opens an address in the browser. Only absolute http and https addresses with a host are opened; anything
    /// else (other schemes, relative or malformed addresses, control characters) is logged and ignored.
    /// Returns whether the address was accepted.
    /// </summary>
    public bool OpenURL(string? url)
    {
        if (!TryCheckUrl(url, out var uri, out var why))
        {
            Log.Warn("application: not opening \"" + Printable(url) + "\": " + why);
            return false;
        }
        if (Host is null) { _opened.Add(uri); Log.Info("application: would open " + uri.AbsoluteUri); return true; }
        try { Host.OpenUrl(uri); }
        catch (Exception e) { Log.Warn("application: could not open " + uri.AbsoluteUri + " (" + e.Message + ")"); return false; }
        return true;
    }

    public static bool TryCheckUrl(string? url, out Uri uri, out string why)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) { why = "empty address"; return false; }
        foreach (char c in url)
            if (char.IsControl(c) || c == ' ') { why = "the address contains spaces or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) { why = "not an absolute address"; return false; }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) { why = "only http and https addresses are opened (got \"" + u.Scheme + "\")"; return false; }
        if (string.IsNullOrEmpty(u.Host)) { why = "the address has no host"; return false; }
        uri = u; why = "";
        return true;
    }

    private static string Printable(string? s)
    {
        if (s is null) return "(null)";
        var t = s.Length > 200 ? s[..200] + "…" : s;
        var chars = t.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    internal void RaiseQuitting()
    {
        var q = Quitting;
        Quitting = null;
        if (q is null) return;
        foreach (Action a in q.GetInvocationList())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "application quitting listener"); }
        }
    }
}

/// <summary>Opens an address with the desktop's default handler (a checked http/https address, passed as one argument, no shell).</summary>
public static class SystemBrowser
{
    public static void Open(Uri address)
    {
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps) throw new ArgumentException("only http and https addresses are opened", nameof(address));
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(address.AbsoluteUri);
        }
        using var p = Process.Start(psi);
    }
}

/// <summary>Static access to the current world's application services.</summary>
public static class Application
{
    private static ApplicationServices S => World.Current.App;
    public static void Quit() => S.Quit();
    public static bool OpenURL(string url) => S.OpenURL(url);
    public static string Identifier => S.Identifier;
    public static string ProductName => S.ProductName;
    public static string Version => S.Version;
    public static RuntimePlatform Platform => S.Platform;
    public static NetworkReachability InternetReachability => S.InternetReachability;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool NeverSleep { get => S.NeverSleep; set => S.NeverSleep = value; }
    public static ScreenOrientation Orientation { get => S.Orientation; set => S.Orientation = value; }
    public static bool QuitRequested => S.QuitRequested;
}

public sealed partial class World
{
    private ApplicationServices? _app;
    private bool _shutDown;

    /// <summary>Application services of this world.</summary>
    public ApplicationServices App => _app ??= new ApplicationServices(this);

    /// <summary>
    /// Ends the game: tells the quitting listeners, writes the store out and stops the services. The executable
    /// calls it once when its main loop ends; safe to call more than once.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        var previous = HasCurrent ? Current : null;
        MakeCurrent();
        try
        {
            App.RaiseQuitting();
            ShutdownAudio();
            _store?.Dispose();
            _web?.Dispose();
        }
        finally { if (previous is not null && previous != this) previous.MakeCurrent(); }
    }

    partial void ShutdownAudio();
}
