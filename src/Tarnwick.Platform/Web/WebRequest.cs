using System.Text;

namespace Tarnwick.Platform;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No connection, a broken or garbled answer.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (4xx, 5xx) or too many redirects.</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be used (a picture that does not decode).</summary>
    DataError,
    TimedOut,
    /// <summary>The answer was larger than the size cap.</summary>
    TooLarge,
    /// <summary>The address (or a redirect) was not an http or https address, or not allowed here.</summary>
    Refused,
    Cancelled,
}

public enum WebContent { Text, Bytes, Picture }

/// <summary>Whether the device has a network connection, as the game's online features check first.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// One GET request. It runs off the main thread and is completed on the main thread during the world's frame:
/// until then <see cref="IsDone"/> is false and the results are not visible. Yield it from a routine to wait
/// for it. Every request ends — with a result, a time-out, a size-cap refusal or an error — and never throws.
/// </summary>
public sealed class WebRequest : IAwaitable
{
    internal WebRequest(string url, WebContent content, TimeSpan timeout, long maxBytes, Action<WebRequest>? completed)
    {
        Url = url; Content = content; Timeout = timeout; MaxBytes = maxBytes; _completed = completed;
    }

    private readonly Action<WebRequest>? _completed;
    internal readonly CancellationTokenSource Abort = new();

    // Set once, by whichever ends the request first (its worker or the service shutting down); published on the main thread.
    private int _ended;
    internal WebResult PendingResult;
    internal int PendingStatus;
    internal string PendingError = "";
    internal byte[]? PendingBytes;
    internal Texture2D? PendingTexture;
    internal string? PendingCharset;
    internal string PendingFinalUrl = "";

    /// <summary>Claims the request's one ending; false when it has already ended.</summary>
    internal bool TryEnd() => Interlocked.Exchange(ref _ended, 1) == 0;
    internal bool HasEnded => Volatile.Read(ref _ended) != 0;

    public string Url { get; }
    public WebContent Content { get; }
    public TimeSpan Timeout { get; }
    public long MaxBytes { get; }

    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    public bool Succeeded => Result == WebResult.Success;
    /// <summary>The HTTP status of the last answer, 0 when none came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>Why the request failed, for the log ("" on success).</summary>
    public string Error { get; private set; } = "";
    /// <summary>The address the answer finally came from (after redirects).</summary>
    public string FinalUrl { get; private set; } = "";
    /// <summary>The body (for every kind of request that succeeded; empty otherwise).</summary>
    public byte[] Bytes { get; private set; } = [];
    /// <summary>A decoded picture (picture requests).</summary>
    public Texture2D? Texture { get; private set; }

    private string? _text;
    private string? _charset;

    /// <summary>The body as text, decoded by the answer's character set (UTF-8 when none is given).</summary>
    public string Text => _text ??= Decode(Bytes, _charset);

    /// <summary>Stops the request; it completes as <see cref="WebResult.Cancelled"/>.</summary>
    public void Cancel()
    {
        if (HasEnded) return;
        try { Abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal void Publish()
    {
        Result = PendingResult;
        StatusCode = PendingStatus;
        Error = PendingError;
        FinalUrl = PendingFinalUrl;
        Bytes = PendingResult == WebResult.Success ? PendingBytes ?? [] : [];
        Texture = PendingResult == WebResult.Success ? PendingTexture : null;
        _charset = PendingCharset;
        IsDone = true;
        if (_completed is not null)
        {
            try { _completed(this); }
            catch (Exception e) { Log.Exception(e, "web request completion " + Url); }
        }
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        if (bytes.Length == 0) return "";
        var s = EncodingOf(charset).GetString(bytes);
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }

    /// <summary>The answer's character set, or UTF-8 when it names none, an unknown one or one this runtime refuses (UTF-7).</summary>
    private static Encoding EncodingOf(string? charset)
    {
        var name = charset?.Trim('"', '\'', ' ');
        if (string.IsNullOrEmpty(name)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(name); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            Log.Info("web: the character set \"" + name + "\" cannot be decoded here; reading the answer as UTF-8");
            return Encoding.UTF8;
        }
    }

    public override string ToString() => "GET " + Url + " → " + Result + (StatusCode != 0 ? " " + StatusCode : "") + (Error.Length > 0 ? " (" + Error + ")" : "");
}
