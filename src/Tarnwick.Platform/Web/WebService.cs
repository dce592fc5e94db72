using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tarnwick.Platform;

/// <summary>Turns downloaded picture bytes into a texture (the backend registers one; null means "cannot decode").</summary>
public delegate Texture2D? ImageDecoder(ReadOnlySpan<byte> encoded);

/// <summary>
/// Web requests of one world: text, bytes and picture GETs with a time-out and a size cap, run off the main
/// thread and completed on it in the world's frame. Only http and https addresses are fetched, and a redirect
/// to any other scheme is refused. Also answers internet reachability.
/// </summary>
public sealed class WebService : IWorldSystem, IDisposable
{
    public const long DefaultMaxBytes = 8 * 1024 * 1024;
    private const int MaxRedirects = 5;
    /// <summary>The longest time-out a request waits; longer ones are cut to it.</summary>
    public static readonly TimeSpan MaxTimeout = TimeSpan.FromHours(1);

    private static readonly TimeSpan StandardTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _client;
    private readonly ConcurrentQueue<WebRequest> _finished = new();
    private readonly HashSet<WebRequest> _running = new(); // started and not yet ended; guarded by itself
    private readonly CancellationTokenSource _shutdown = new();
    private int _inFlight;
    private bool _disposed;
    private TimeSpan _defaultTimeout = StandardTimeout;

    /// <summary>Largest answer accepted, in bytes (8 MiB unless changed; a negative cap accepts only empty answers).</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxBytes;
    /// <summary>
    /// Time-out used when a request gives none (10 s unless changed). Longer than <see cref="MaxTimeout"/> or
    /// infinite is cut to it; zero or negative means the standard 10 s.
    /// </summary>
    public TimeSpan DefaultTimeout
    {
        get => _defaultTimeout;
        set => _defaultTimeout = value == System.Threading.Timeout.InfiniteTimeSpan || value > MaxTimeout ? MaxTimeout
            : value <= TimeSpan.Zero ? StandardTimeout : value;
    }
    /// <summary>When set, only loopback addresses are fetched (the test host: tests never go online).</summary>
    public bool LoopbackOnly { get; set; }
    /// <summary>Forces the reachability answer (tests, an offline switch); null asks the operating system.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }
    /// <summary>Decodes picture requests: PNG and JPEG within <see cref="PictureDecoding"/>'s limits unless replaced.
    /// Without one, picture requests end as data errors.</summary>
    public static ImageDecoder? PictureDecoder { get; set; } = PictureDecoding.Decode;

    /// <summary>Requests started and not yet completed on the main thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public WebService(HttpMessageHandler? handler = null)
    {
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = false, // followed by hand, so every hop's scheme is checked
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxResponseHeadersLength = 64,
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Tarnwick", "1.0"));
        if (Environment.GetEnvironmentVariable("TARNWICK_OFFLINE") is "1" or "true") ReachabilityOverride = NetworkReachability.NotReachable;
    }

    public WebRequest GetText(string url, float timeoutSeconds = 0f, Action<WebRequest>? completed = null) => Start(url, WebContent.Text, timeoutSeconds, completed);
    public WebRequest GetBytes(string url, float timeoutSeconds = 0f, Action<WebRequest>? completed = null) => Start(url, WebContent.Bytes, timeoutSeconds, completed);
    public WebRequest GetPicture(string url, float timeoutSeconds = 0f, Action<WebRequest>? completed = null) => Start(url, WebContent.Picture, timeoutSeconds, completed);

    /// <summary>
    /// A request's time-out: the one given when it is a positive number of seconds (cut to <see cref="MaxTimeout"/>),
    /// else <see cref="DefaultTimeout"/>.
    /// </summary>
    private TimeSpan TimeoutFor(float seconds)
    {
        if (float.IsNaN(seconds) || seconds <= 0f) return DefaultTimeout;
        return seconds >= MaxTimeout.TotalSeconds ? MaxTimeout : TimeSpan.FromSeconds(seconds);
    }

    private WebRequest Start(string url, WebContent content, float timeoutSeconds, Action<WebRequest>? completed)
    {
        var req = new WebRequest(url ?? "", content, TimeoutFor(timeoutSeconds), Math.Max(0, MaxResponseBytes), completed);
        Interlocked.Increment(ref _inFlight);
        bool shutDown;
        lock (_running)
        {
            shutDown = _disposed;
            if (!shutDown) _running.Add(req);
        }
        if (shutDown)
        {
            // Nothing pumps a service that is shut down: the request is over before it is handed back.
            Finish(req, WebResult.Cancelled, 0, "the web service is shut down");
            CompleteFinished();
            return req;
        }
        if (!TryCheckAddress(req.Url, out var uri, out var why)) { Finish(req, WebResult.Refused, 0, why); return req; }
        _ = Task.Run(() => RunAsync(req, uri));
        return req;
    }

    /// <summary>True for an absolute http or https address with a host (and, for the test host, a loopback one).</summary>
    private bool TryCheckAddress(string url, out Uri uri, out string why)
    {
        uri = null!;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) { why = "not an absolute address"; return false; }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) { why = "scheme \"" + u.Scheme + "\" is not http or https"; return false; }
        if (string.IsNullOrEmpty(u.Host)) { why = "no host"; return false; }
        if (LoopbackOnly && !u.IsLoopback) { why = "only loopback addresses are fetched here"; return false; }
        uri = u; why = "";
        return true;
    }

    private async Task RunAsync(WebRequest req, Uri uri)
    {
        CancellationTokenSource? timeout = null, linked = null;
        int status = 0;
        try
        {
            timeout = new CancellationTokenSource(req.Timeout);
            linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, req.Abort.Token, _shutdown.Token);
            var token = linked.Token;
            for (int hop = 0; ; hop++)
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                if (status is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    if (hop >= MaxRedirects) { Finish(req, WebResult.ProtocolError, status, "too many redirects"); return; }
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!TryCheckAddress(next.ToString(), out var checkedNext, out var why))
                    {
                        Finish(req, WebResult.Refused, status, "redirect refused: " + why);
                        return;
                    }
                    uri = checkedNext;
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                {
                    Finish(req, WebResult.ProtocolError, status, "HTTP " + status + " " + response.ReasonPhrase);
                    return;
                }
                long? declared = response.Content.Headers.ContentLength;
                if (declared > req.MaxBytes)
                {
                    Finish(req, WebResult.TooLarge, status, "answer of " + declared + " bytes is over the cap of " + req.MaxBytes);
                    return;
                }
                var body = await ReadCappedAsync(response.Content, req.MaxBytes, declared, token).ConfigureAwait(false);
                if (body is null)
                {
                    Finish(req, WebResult.TooLarge, status, "answer is over the cap of " + Math.Min(req.MaxBytes, LargestBody) + " bytes");
                    return;
                }
                Texture2D? tex = null;
                if (req.Content == WebContent.Picture)
                {
                    var decoder = PictureDecoder;
                    string error = decoder is null ? "no picture decoder is installed" : "the picture could not be decoded";
                    if (decoder is not null)
                    {
                        try { tex = decoder(body); }
                        catch (InvalidDataException e) { error = "the picture was refused: " + e.Message; }
                        catch (Exception e) { error = "the picture could not be decoded (" + e.GetType().Name + ")"; }
                    }
                    if (tex is null) { Finish(req, WebResult.DataError, status, error); return; }
                }
                Finish(req, WebResult.Success, status, "", body, response.Content.Headers.ContentType?.CharSet, uri.ToString(), tex);
                return;
            }
        }
        catch (Exception e)
        {
            // Whatever goes wrong, the request still ends, and says why: the caller's cancel, the shut-down and the
            // time-out come first, since a cancelled connection may surface as any kind of failure.
            if (req.Abort.IsCancellationRequested) Finish(req, WebResult.Cancelled, status, "cancelled");
            else if (_shutdown.IsCancellationRequested) Finish(req, WebResult.Cancelled, status, ShutDownReason);
            else if (timeout is { IsCancellationRequested: true })
                Finish(req, WebResult.TimedOut, status, "no complete answer within " + req.Timeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
            else Finish(req, WebResult.ConnectionError, status, Describe(e));
        }
        finally
        {
            linked?.Dispose();
            timeout?.Dispose();
        }
    }

    private const string ShutDownReason = "the web service was shut down";

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null) inner = inner.InnerException;
        string what = e is HttpRequestException or IOException or SocketException ? "" : e.GetType().Name + ": ";
        return what + (ReferenceEquals(inner, e) ? e.Message : e.Message + " (" + inner.Message + ")");
    }

    /// <summary>The largest body one array can hold; a longer answer is too large whatever the cap.</summary>
    private static long LargestBody => Array.MaxLength - 1;

    /// <summary>Reads the body up to <paramref name="cap"/> bytes; null when it is longer.</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, long cap, long? declared, CancellationToken token)
    {
        cap = Math.Clamp(cap, 0, LargestBody); // so cap + 1 and the doubled buffer stay within an array's size
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        int initial = (int)Math.Clamp(declared ?? 16 * 1024, 0, Math.Min(cap, 1 << 20));
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(initial, 4096));
        int length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > cap) return null;
                    var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, cap + 1));
                    Buffer.BlockCopy(buffer, 0, bigger, 0, length);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                    if (length == buffer.Length) return null;
                }
                int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
                if (length > cap) return null;
            }
            return buffer.AsSpan(0, length).ToArray();
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>Ends a request once: whichever comes second (its worker after a shut-down) changes nothing.</summary>
    private void Finish(WebRequest req, WebResult result, int status, string error,
        byte[]? body = null, string? charset = null, string? finalUrl = null, Texture2D? texture = null)
    {
        if (!req.TryEnd()) return;
        lock (_running) _running.Remove(req);
        req.PendingResult = result;
        req.PendingStatus = status;
        req.PendingError = error;
        req.PendingFinalUrl = finalUrl ?? "";
        req.PendingCharset = charset;
        req.PendingBytes = result == WebResult.Success ? body : null;
        req.PendingTexture = result == WebResult.Success ? texture : null;
        _finished.Enqueue(req);
    }

    /// <summary>Completes finished requests on the main thread, before the frame's behaviours run.</summary>
    void IWorldSystem.BeforeUpdate(World world) => CompleteFinished();

    /// <summary>Publishes every finished request (the world's frame does this; tests may call it).</summary>
    public void CompleteFinished()
    {
        while (_finished.TryDequeue(out var req))
        {
            Interlocked.Decrement(ref _inFlight);
            if (req.PendingResult != WebResult.Success && req.PendingResult != WebResult.Cancelled)
                Log.Info("web: GET " + req.Url + " failed: " + req.PendingResult + (req.PendingError.Length > 0 ? " (" + req.PendingError + ")" : ""));
            req.Publish();
        }
    }

    // ------------------------------------------------------------------ reachability

    private NetworkReachability _cachedReachability = NetworkReachability.NotReachable;
    private long _reachabilityCheckedAt = long.MinValue;
    private int _probing;

    /// <summary>
    /// Whether the device has a usable network connection (an interface that is up, not loopback, with a
    /// gateway). Cached and refreshed in the background every few seconds, so it is cheap to ask every frame.
    /// </summary>
    public NetworkReachability Reachability
    {
        get
        {
            if (ReachabilityOverride is { } forced) return forced;
            long now = Environment.TickCount64;
            if (_reachabilityCheckedAt == long.MinValue)
            {
                _cachedReachability = Probe();
                _reachabilityCheckedAt = now;
            }
            else if (now - _reachabilityCheckedAt > 5000 && Interlocked.Exchange(ref _probing, 1) == 0)
            {
                _reachabilityCheckedAt = now;
                ThreadPool.UnsafeQueueUserWorkItem(static s => { s._cachedReachability = Probe(); Volatile.Write(ref s._probing, 0); }, this, false);
            }
            return _cachedReachability;
        }
    }

    private static NetworkReachability Probe()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                var props = ni.GetIPProperties();
                foreach (var gw in props.GatewayAddresses)
                {
                    if (gw.Address is { } a && !a.Equals(IPAddress.Any) && !a.Equals(IPAddress.IPv6Any))
                        return ni.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                            ? NetworkReachability.ReachableViaCarrierDataNetwork
                            : NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            Log.Info("web: cannot read the network state (" + e.Message + "); treating the device as offline");
        }
        return NetworkReachability.NotReachable;
    }

    /// <summary>
    /// Shuts the service down: every request still running ends at once as <see cref="WebResult.Cancelled"/> and is
    /// completed here (nothing pumps the service afterwards), and later requests are cancelled as they are made.
    /// </summary>
    public void Dispose()
    {
        WebRequest[] running;
        lock (_running)
        {
            if (_disposed) return;
            _disposed = true;
            running = [.. _running];
        }
        _shutdown.Cancel();
        foreach (var req in running) Finish(req, WebResult.Cancelled, 0, ShutDownReason);
        CompleteFinished();
        _client.Dispose();
    }
}

/// <summary>Static access to the current world's web requests.</summary>
public static class Web
{
    private static WebService S => World.Current.Web;
    public static WebRequest GetText(string url, float timeoutSeconds = 0f, Action<WebRequest>? completed = null) => S.GetText(url, timeoutSeconds, completed);
    public static WebRequest GetBytes(string url, float timeoutSeconds = 0f, Action<WebRequest>? completed = null) => S.GetBytes(url, timeoutSeconds, completed);
    public static WebRequest GetPicture(string url, float timeoutSeconds = 0f, Action<WebRequest>? completed = null) => S.GetPicture(url, timeoutSeconds, completed);
    public static NetworkReachability Reachability => S.Reachability;
}

public sealed partial class World
{
    private WebService? _web;

    /// <summary>The web requests of this world (created on first use; setting another shuts the old one down).</summary>
    public WebService Web
    {
        get => _web ?? (Web = new WebService());
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(_web, value)) return;
            if (_web is not null)
            {
                // Nothing pumps the old service any more: its requests end now rather than never.
                RemoveSystem(_web);
                _web.Dispose();
            }
            _web = value;
            AddSystem(value);
        }
    }
}
