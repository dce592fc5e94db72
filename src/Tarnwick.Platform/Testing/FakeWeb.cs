using System.Net;
using System.Net.Http.Headers;

namespace Tarnwick.Platform.Testing;

/// <summary>
/// Canned web answers for tests of online features (feeds, pictures, country look-ups): map an address to a
/// text, bytes, a status or a failure. Unmapped addresses fail to connect. Nothing leaves the process.
/// </summary>
public sealed class FakeWeb : HttpMessageHandler
{
    private sealed record Answer(HttpStatusCode Status, byte[] Body, string ContentType, bool Fail, TimeSpan Delay);

    private readonly Dictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    private readonly List<string> _requested = new();

    /// <summary>Every address asked for, in order.</summary>
    public IReadOnlyList<string> Requested { get { lock (_requested) return _requested.ToArray(); } }

    public FakeWeb Text(string url, string body, HttpStatusCode status = HttpStatusCode.OK) =>
        Put(url, new Answer(status, System.Text.Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8", false, TimeSpan.Zero));

    public FakeWeb Bytes(string url, byte[] body, string contentType = "application/octet-stream") =>
        Put(url, new Answer(HttpStatusCode.OK, body, contentType, false, TimeSpan.Zero));

    public FakeWeb Status(string url, HttpStatusCode status) => Put(url, new Answer(status, [], "text/plain", false, TimeSpan.Zero));

    /// <summary>The address does not connect.</summary>
    public FakeWeb Unreachable(string url) => Put(url, new Answer(0, [], "", true, TimeSpan.Zero));

    /// <summary>The address answers only after <paramref name="delay"/> (a time-out test).</summary>
    public FakeWeb Slow(string url, TimeSpan delay, string body = "") =>
        Put(url, new Answer(HttpStatusCode.OK, System.Text.Encoding.UTF8.GetBytes(body), "text/plain", false, delay));

    private FakeWeb Put(string url, Answer a) { lock (_answers) _answers[Normalize(url)] = a; return this; }

    private static string Normalize(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsoluteUri : url;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        string url = request.RequestUri?.AbsoluteUri ?? "";
        lock (_requested) _requested.Add(url);
        Answer? a;
        lock (_answers) _answers.TryGetValue(url, out a);
        if (a is null || a.Fail) throw new HttpRequestException("no route to " + url + " (fake web)");
        if (a.Delay > TimeSpan.Zero) await Task.Delay(a.Delay, token).ConfigureAwait(false);
        var content = new ByteArrayContent(a.Body);
        if (a.ContentType.Length > 0) content.Headers.ContentType = MediaTypeHeaderValue.Parse(a.ContentType);
        return new HttpResponseMessage(a.Status) { Content = content, RequestMessage = request };
    }
}

public sealed partial class TestWorld
{
    /// <summary>Replaces the world's web with canned answers and reports the device online.</summary>
    public FakeWeb UseFakeWeb()
    {
        var fake = new FakeWeb();
        World.Web.Dispose();
        World.Web = new WebService(fake) { ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork };
        return fake;
    }

    /// <summary>Steps frames until the request is completed on the main thread (real time passes for its worker).</summary>
    public WebRequest StepUntilDone(WebRequest request, float maxSeconds = 10f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed.TotalSeconds < maxSeconds) { Step(); Thread.Sleep(1); }
        if (!request.IsDone) throw new TimeoutException("web request not completed: " + request.Url);
        return request;
    }
}
