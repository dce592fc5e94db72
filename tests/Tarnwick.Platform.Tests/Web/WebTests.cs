/*
 * Runs web requests against a loopback server that misbehaves by path, and checks the result each
 * one ends with. The server works on background tasks, and so does the request's own transfer; a
 * finished result is held as pending until the main thread steps a frame or calls
 * CompleteFinished, and only then is the request done. Tests therefore keep stepping while real
 * time passes, usually through RunToEnd. The handler-failure test swaps the connection for a
 * throwing handler, and the last class uses canned answers with no server.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Web;

/// <summary>A raw loopback HTTP server whose answers misbehave on purpose, chosen by the request path.</summary>
internal sealed class MisbehavingServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start; the constructor
    /// reads it then.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    public int Port { get; }
    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public MisbehavingServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the wait throw, and that is how
            // the loop ends on disposal.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Each client gets its own task, so a slow answer does not hold up the next
            // connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closes the connection on every way out. For "/close" this is the whole behaviour: the
        // request is read and the line drops with no answer.
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var requestLine = await reader.ReadLineAsync(_stop.Token) ?? "";
            // The headers are read and dropped up to the blank line; a null at the end of the
            // stream stops the loop as well.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
            // "GET /ok HTTP/1.1" gives "/ok". A line with fewer than two parts becomes "/", which
            // is answered with 404.
            var path = requestLine.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
            await Answer(stream, path);
        }
        catch (Exception) { /* the client went away: fine */ }
    }

    private static Task Write(Stream s, string text) => s.WriteAsync(Encoding.UTF8.GetBytes(text)).AsTask();

    private async Task Answer(NetworkStream s, string path)
    {
        var ct = _stop.Token;
        if (path.StartsWith("/charset/", StringComparison.Ordinal))
        {
            // "héllo" in UTF-8, labelled with whatever character set the path names.
            var body = Encoding.UTF8.GetBytes("héllo");
            // Unescaping lets a test name a set that could not stand in a path as it is: %22%22
            // arrives as a pair of quotes. The length is 6, not 5, because é takes two bytes in
            // UTF-8.
            await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=" + Uri.UnescapeDataString(path["/charset/".Length..]) +
                           "\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
            await s.WriteAsync(body, ct);
            await s.FlushAsync(ct);
            return;
        }
        switch (path)
        {
            case "/ok":
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: " + Encoding.UTF8.GetByteCount("PK|1|héllo") + "\r\nConnection: close\r\n\r\nPK|1|héllo");
                break;
            case "/latin1":
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=iso-8859-1\r\nContent-Length: 3\r\nConnection: close\r\n\r\n");
                // "caé" in Latin-1. A lone 0xE9 is not valid UTF-8, so reading it with the wrong
                // set gives a different text.
                await s.WriteAsync(new byte[] { 0x63, 0x61, 0xE9 }, ct);
                break;
            case "/bytes":
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: 256\r\nConnection: close\r\n\r\n");
                await s.WriteAsync(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), ct);
                break;
            case "/slow-headers":
                // Sends nothing for 30 seconds, longer than the test that expects a time-out will
                // wait.
                await Task.Delay(30_000, ct);
                break;
            case "/slow-body":
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n");
                // One byte every 50 ms keeps the connection busy, so a time-out that only watched
                // for silence would not fire; the limit must cover the whole answer.
                for (int i = 0; i < 100_000 && !ct.IsCancellationRequested; i++) { await s.WriteAsync(new byte[] { 65 }, ct); await Task.Delay(50, ct); }
                break;
            case "/huge-declared":
                // Declares 100 MiB but sends 1 MiB, so the declared length is enough to exceed the
                // cap.
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 104857600\r\nConnection: close\r\n\r\n");
                await StreamBytes(s, 1 << 20, ct);
                break;
            case "/huge-undeclared":
                // With no length given, the body ends when the connection closes, so the reader
                // has to count what it receives.
                await Write(s, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
                await StreamBytes(s, 100 << 20, ct);
                break;
            case "/huge-chunked":
                await Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
                var chunk = new byte[65536];
                var head = Encoding.ASCII.GetBytes("10000\r\n");
                // Chunk sizes are hexadecimal: 10000 is 65,536 bytes, and 1,600 of them make 100
                // MiB.
                for (int i = 0; i < 1600; i++) { await s.WriteAsync(head, ct); await s.WriteAsync(chunk, ct); await Write(s, "\r\n"); }
                break;
            case "/medium-chunked":
                // 100,000 bytes with no declared length, in chunks of 10,000.
                await Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
                for (int i = 0; i < 10; i++)
                {
                    // 2710 in hexadecimal is 10,000, the size of each MediumChunk.
                    await Write(s, "2710\r\n");
                    await s.WriteAsync(MediumChunk(i), ct);
                    await Write(s, "\r\n");
                }
                // The zero-length chunk marks a complete body; without it the reader would see an
                // answer cut off.
                await Write(s, "0\r\n\r\n");
                break;
            case "/error500":
                await Write(s, "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops!");
                break;
            case "/error404":
                await Write(s, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "/garbage":
                var junk = new byte[4096];
                // The fixed seed sends the same junk on each run.
                new Random(5).NextBytes(junk);
                await s.WriteAsync(junk, ct);
                break;
            case "/cut-short":
                // Promises 1,000 bytes and closes after 13.
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\nonly a little");
                break;
            case "/close":
                break;
            case "/redirect-ok":
                await Write(s, "HTTP/1.1 302 Found\r\nLocation: /ok\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "/redirect-file":
                await Write(s, "HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "/redirect-ftp":
                await Write(s, "HTTP/1.1 301 Moved\r\nLocation: ftp://127.0.0.1/x\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "/redirect-loop":
                await Write(s, "HTTP/1.1 302 Found\r\nLocation: /redirect-loop\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "/picture":
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: image/jpeg\r\nContent-Length: 4\r\nConnection: close\r\n\r\nJPEG");
                break;
            default:
                await Write(s, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
        }
        await s.FlushAsync(ct);
    }

    public const int MediumLength = 100_000;
    /// <summary>
    /// The pattern repeats every 251 bytes, which does not divide 10,000, so chunks start at
    /// different values: chunk 0 at 0, chunk 1 at 211. A lost or swapped chunk is then visible in
    /// the data.
    /// </summary>
    public static byte MediumByte(int at) => (byte)(at % 251);
    private static byte[] MediumChunk(int i)
    {
        var b = new byte[10_000];
        for (int k = 0; k < b.Length; k++) b[k] = MediumByte(i * 10_000 + k);
        return b;
    }

    private static async Task StreamBytes(Stream s, long total, CancellationToken ct)
    {
        var block = new byte[65536];
        // Sends whole blocks, so a total that is not a multiple of 65,536 would be rounded up.
        for (long sent = 0; sent < total; sent += block.Length) await s.WriteAsync(block, ct);
    }

    public void Dispose()
    {
        // The token wakes the pending delays, reads and writes, so answers still in progress end
        // along with the accept loop.
        _stop.Cancel();
        _listener.Stop();
    }
}

public class WebTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so server, world and web
    /// settings are not carried from one to the next.
    /// </summary>
    private readonly MisbehavingServer _server = new();
    private readonly TestWorld _tw = TestWorld.Create();

    public void Dispose() { _tw.Dispose(); _server.Dispose(); }

    /// <summary>
    /// Steps frames until the request is done, since results are published only in a frame. The
    /// short sleep gives the transfer real time to proceed, and the limit turns a request that
    /// hangs into a failure that names its address.
    /// </summary>
    private WebRequest RunToEnd(WebRequest req, float maxSeconds = 20f)
    {
        var sw = Stopwatch.StartNew();
        while (!req.IsDone && sw.Elapsed.TotalSeconds < maxSeconds) { _tw.Step(); Thread.Sleep(2); }
        Assert.True(req.IsDone, "the request did not end: " + req.Url);
        return req;
    }

    /// <summary>
    /// The number is the time-out given to the request. It is short where a time-out is expected
    /// and generous elsewhere, so that the other results are reached before it.
    /// </summary>
    public static TheoryData<string, WebResult, float> Answers => new()
    {
        { "/ok", WebResult.Success, 5f },
        { "/slow-headers", WebResult.TimedOut, 0.5f },
        { "/slow-body", WebResult.TimedOut, 0.5f },
        { "/huge-declared", WebResult.TooLarge, 5f },
        { "/huge-undeclared", WebResult.TooLarge, 10f },
        { "/huge-chunked", WebResult.TooLarge, 10f },
        { "/error500", WebResult.ProtocolError, 5f },
        { "/error404", WebResult.ProtocolError, 5f },
        { "/garbage", WebResult.ConnectionError, 5f },
        { "/cut-short", WebResult.ConnectionError, 5f },
        { "/close", WebResult.ConnectionError, 5f },
        { "/redirect-ok", WebResult.Success, 5f },
        { "/redirect-file", WebResult.Refused, 5f },
        { "/redirect-ftp", WebResult.Refused, 5f },
        { "/redirect-loop", WebResult.ProtocolError, 5f },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_answer_ends_the_request_cleanly(string path, WebResult expected, float timeout)
    {
        var sw = Stopwatch.StartNew();
        var req = RunToEnd(_tw.World.Web.GetText(_server.Url(path), timeout));
        Assert.Equal(expected, req.Result);
        Assert.Equal(0, _tw.World.Web.InFlight);
        if (expected == WebResult.Success)
        {
            Assert.Equal("PK|1|héllo", req.Text);
            Assert.Equal(200, req.StatusCode);
            // For "/redirect-ok" this shows that the redirect was followed and the final address
            // recorded.
            Assert.EndsWith("/ok", req.FinalUrl);
        }
        else
        {
            // A failed request hands out no partial data, even when bytes had arrived as with
            // "/cut-short", and it always says why.
            Assert.Empty(req.Bytes);
            Assert.Equal("", req.Text);
            Assert.NotEqual("", req.Error);
        }
        // The spare 3 seconds cover connecting and stepping, yet stay far below the 30 seconds the
        // silent answer would take.
        if (expected == WebResult.TimedOut) Assert.True(sw.Elapsed.TotalSeconds < timeout + 3, "the time-out took " + sw.Elapsed);
    }

    [Fact]
    public void The_size_cap_is_the_services_setting()
    {
        // The answer is 256 bytes long: a cap of 100 refuses it and a cap of exactly 256 lets it
        // through, so the limit itself is allowed.
        _tw.World.Web.MaxResponseBytes = 100;
        Assert.Equal(WebResult.TooLarge, RunToEnd(_tw.World.Web.GetBytes(_server.Url("/bytes"))).Result);
        _tw.World.Web.MaxResponseBytes = 256;
        var ok = RunToEnd(_tw.World.Web.GetBytes(_server.Url("/bytes")));
        Assert.Equal(WebResult.Success, ok.Result);
        Assert.Equal(256, ok.Bytes.Length);
        Assert.Equal(255, ok.Bytes[255]);
    }

    [Fact]
    public void Text_is_decoded_by_the_answers_character_set()
    {
        Assert.Equal("caé", RunToEnd(_tw.World.Web.GetText(_server.Url("/latin1"))).Text);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData("http://example.com/outside-the-test-host")]
    public void Addresses_that_are_not_allowed_are_refused_without_a_connection(string url)
    {
        // The last address is well-formed http, so it is refused for its host and not for its
        // scheme.
        var req = RunToEnd(_tw.World.Web.GetText(url));
        Assert.Equal(WebResult.Refused, req.Result);
    }

    [Fact]
    public void A_result_is_published_on_the_main_thread_during_a_frame_and_a_routine_waits_for_it()
    {
        var probe = _tw.Build(() => new SceneObject("fetcher").AddComponent<Fetcher>());
        probe.Url = _server.Url("/ok");
        int mainThread = Environment.CurrentManagedThreadId;
        // The routine has to run up to its first yield within this call, because the loop below
        // reads Request straight away.
        probe.StartRoutine(probe.Fetch());
        // The request finishes off the main thread, but nothing changes until a frame runs.
        var sw = Stopwatch.StartNew();
        while (probe.Request!.InFlightFinished() == false && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Thread.Sleep(50);
        // The worker has its result by now, but no frame has run since, so the request must still
        // look unfinished.
        Assert.False(probe.Request!.IsDone);
        _tw.StepUntil(() => probe.Text is not null, 2000);
        Assert.Equal("PK|1|héllo", probe.Text);
        Assert.Equal(mainThread, probe.CompletedOnThread);
    }

    [Fact]
    public void A_picture_request_decodes_through_the_installed_decoder_and_a_bad_picture_is_a_data_error()
    {
        // The decoder is a static setting shared beyond this test, so the old one is put back even
        // when a check fails.
        var previous = WebService.PictureDecoder;
        try
        {
            WebService.PictureDecoder = bytes => bytes.SequenceEqual("JPEG"u8) ? new Texture2D(2, 2, "decoded") : null;
            var req = RunToEnd(_tw.World.Web.GetPicture(_server.Url("/picture")));
            Assert.Equal(WebResult.Success, req.Result);
            Assert.Equal(2, req.Texture!.Width);
            // An exception from the decoder must end the request as a data error and not escape
            // into the frame.
            WebService.PictureDecoder = _ => throw new InvalidDataException("bad");
            var bad = RunToEnd(_tw.World.Web.GetPicture(_server.Url("/picture")));
            Assert.Equal(WebResult.DataError, bad.Result);
            Assert.Null(bad.Texture);
        }
        finally { WebService.PictureDecoder = previous; }
    }

    [Fact]
    public void A_cancelled_request_ends_as_cancelled()
    {
        var req = _tw.World.Web.GetText(_server.Url("/slow-headers"), 20f);
        // One frame passes first, so the cancel meets a request that has already been started.
        _tw.Step();
        req.Cancel();
        // The 5 second limit is shorter than both the request's time-out and the server's delay,
        // so only the cancel can end it in time.
        Assert.Equal(WebResult.Cancelled, RunToEnd(req, 5f).Result);
    }

    [Theory]
    [InlineData("utf-7")]            // a known set this runtime refuses to decode
    [InlineData("x-no-such-set")]
    [InlineData("%22%22")]           // quoted nothing
    public void Text_in_a_character_set_that_cannot_be_decoded_is_read_as_utf8(string charset)
    {
        // The server sends the same UTF-8 bytes whatever set it names, so the right text proves
        // the fallback.
        var req = RunToEnd(_tw.World.Web.GetText(_server.Url("/charset/" + charset), 5f));
        Assert.Equal(WebResult.Success, req.Result);
        Assert.Equal("héllo", req.Text);
    }

    public static TheoryData<float> OddTimeouts => new()
    {
        1e7f,                   // 115 days: beyond what a timer can wait
        float.MaxValue,
        float.PositiveInfinity,
        float.NaN,
        -1f,
        0f,
    };

    [Theory]
    [MemberData(nameof(OddTimeouts))]
    public void Any_time_out_a_caller_passes_gives_a_request_that_ends(float seconds)
    {
        WebRequest? started = null;
        // The call is recorded on its own, so a time-out value that makes GetText throw is told
        // apart from a request that fails later.
        var thrown = Record.Exception(() => started = _tw.World.Web.GetText(_server.Url("/ok"), seconds));
        Assert.Null(thrown);
        var req = RunToEnd(started!, 5f);
        // Staying in range is not enough: zero, negative and NaN values must still leave time for
        // a real answer.
        Assert.Equal(WebResult.Success, req.Result);
        Assert.InRange(req.Timeout, TimeSpan.FromTicks(1), WebService.MaxTimeout);
        Assert.Equal(0, _tw.World.Web.InFlight);
    }

    public static TheoryData<TimeSpan> OddDefaultTimeouts => new()
    {
        TimeSpan.MaxValue,
        TimeSpan.FromDays(400),
        Timeout.InfiniteTimeSpan,
        TimeSpan.Zero,
        TimeSpan.FromSeconds(-3),
    };

    [Theory]
    [MemberData(nameof(OddDefaultTimeouts))]
    public void Any_default_time_out_gives_a_request_that_ends(TimeSpan fallback)
    {
        _tw.World.Web.DefaultTimeout = fallback;
        // The setting is read back already brought into range, before any request uses it.
        Assert.InRange(_tw.World.Web.DefaultTimeout, TimeSpan.FromTicks(1), WebService.MaxTimeout);
        var req = RunToEnd(_tw.World.Web.GetText(_server.Url("/ok")), 5f);
        Assert.Equal(WebResult.Success, req.Result);
        Assert.Equal(0, _tw.World.Web.InFlight);
    }

    /// <summary>
    /// Caps above int.MaxValue would turn negative if narrowed to an int, so they are tried next to
    /// it. A cap equal to the length passes, one byte less does not, and zero or less admits
    /// nothing.
    /// </summary>
    public static TheoryData<long, WebResult> SizeCaps => new()
    {
        { long.MaxValue, WebResult.Success },
        { (long)int.MaxValue + 1, WebResult.Success },
        { int.MaxValue, WebResult.Success },
        { MisbehavingServer.MediumLength, WebResult.Success },
        { MisbehavingServer.MediumLength - 1, WebResult.TooLarge },
        { 0, WebResult.TooLarge },
        { -1, WebResult.TooLarge },
    };

    [Theory]
    [MemberData(nameof(SizeCaps))]
    public void An_answer_of_undeclared_length_is_read_whole_under_any_size_cap(long cap, WebResult expected)
    {
        _tw.World.Web.MaxResponseBytes = cap;
        var req = RunToEnd(_tw.World.Web.GetBytes(_server.Url("/medium-chunked"), 5f));
        Assert.Equal(expected, req.Result);
        if (expected != WebResult.Success) return;
        Assert.Equal(MisbehavingServer.MediumLength, req.Bytes.Length);
        // A step of 997 samples 101 places across all ten chunks, enough to notice data out of
        // order.
        for (int i = 0; i < req.Bytes.Length; i += 997) Assert.Equal(MisbehavingServer.MediumByte(i), req.Bytes[i]);
    }

    [Fact]
    public void A_request_pending_when_the_service_shuts_down_ends_at_once_as_cancelled_and_only_once()
    {
        var web = _tw.World.Web;
        int completions = 0;
        // A minute is far longer than the test runs, so a time-out cannot be what ends this
        // request.
        var req = web.GetText(_server.Url("/slow-headers"), 60f, _ => completions++);
        _tw.Step();
        Thread.Sleep(100); // connected and waiting for the headers
        web.Dispose();
        // No frame has run since Dispose, so the shut-down itself must have completed the request.
        Assert.True(req.IsDone, "not done when the service was shut down");
        Assert.Equal(WebResult.Cancelled, req.Result);
        Assert.Equal(0, web.InFlight);
        // The worker's own ending arrives later and changes nothing.
        Thread.Sleep(300);
        _tw.Step();
        // Publishing is also called directly after the frame, giving the worker's late ending
        // another chance to fire the callback a second time.
        web.CompleteFinished();
        Assert.Equal(1, completions);
        Assert.Equal(WebResult.Cancelled, req.Result);
        Assert.Equal(0, web.InFlight);

        // A request made after the shut-down is done before it is handed back.
        var late = web.GetText(_server.Url("/ok"), 5f, _ => completions++);
        Assert.True(late.IsDone);
        Assert.Equal(WebResult.Cancelled, late.Result);
        // The callback ran as well, before GetText returned: one completion for each request.
        Assert.Equal(2, completions);
        Assert.Equal(0, web.InFlight);
    }

    [Fact]
    public void Replacing_the_worlds_web_ends_the_requests_of_the_old_one()
    {
        var old = _tw.World.Web;
        var req = old.GetText(_server.Url("/slow-headers"), 60f);
        _tw.Step();
        _tw.World.Web = new WebService { LoopbackOnly = true, ReachabilityOverride = NetworkReachability.NotReachable };
        // The 3 second limit is far below the 60 second time-out and the server's 30 second delay,
        // so the swap must be what ended the request.
        Assert.Equal(WebResult.Cancelled, RunToEnd(req, 3f).Result);
        Assert.Equal(0, old.InFlight);
    }

    /// <summary>
    /// The first two are exception types that a real time-out or cancel also raises, so the type
    /// alone cannot tell the cases apart.
    /// </summary>
    public static TheoryData<Exception> HandlerFailures => new()
    {
        new TaskCanceledException("the handler gave up on its own"),
        new OperationCanceledException("the handler gave up on its own"),
        new HttpRequestException("refused"),
        new InvalidDataException("garbled"),
    };

    [Theory]
    [MemberData(nameof(HandlerFailures))]
    public void A_failure_inside_the_connection_is_a_connection_error_not_a_time_out(Exception failure)
    {
        using var web = new WebService(new ThrowingHandler(failure));
        // The handler fails before anything is sent, so nothing needs to listen at this address.
        var req = web.GetText("http://127.0.0.1:9/x", 30f);
        var sw = Stopwatch.StartNew();
        // This service belongs to no world, so the loop publishes finished requests itself in
        // place of frames.
        while (!req.IsDone && sw.Elapsed.TotalSeconds < 5) { web.CompleteFinished(); Thread.Sleep(2); }
        Assert.True(req.IsDone);
        Assert.Equal(WebResult.ConnectionError, req.Result);
        Assert.NotEqual("", req.Error);
    }

    /// <summary>
    /// Fails through the returned task, the way a real handler reports a broken connection, instead
    /// of throwing from the call.
    /// </summary>
    private sealed class ThrowingHandler(Exception failure) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) => Task.FromException<HttpResponseMessage>(failure);
    }

    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public WebRequest? Request;
        public string? Text;
        public int CompletedOnThread;

        public IEnumerator Fetch()
        {
            // The callback notes the thread it runs on, which the test compares with its own.
            Request = Platform.Web.GetText(Url, 5f, r => CompletedOnThread = Environment.CurrentManagedThreadId);
            // Yielding the request holds the routine until it is done, so the next line can read
            // the result.
            yield return Request;
            // A failure is written into Text too, so the waiting test stops and shows the reason
            // in its comparison.
            Text = Request.Succeeded ? Request.Text : "failed: " + Request.Error;
        }
    }
}

/// <summary>
/// Lets a test see the worker's outcome before it is published: PendingResult changes off the main
/// thread, while IsDone waits for a frame.
/// </summary>
internal static class WebRequestTestExtensions
{
    /// <summary>True once the worker has finished (the result waits for the main thread).</summary>
    public static bool InFlightFinished(this WebRequest r) => r.PendingResult != WebResult.InProgress;
}

/// <summary>
/// Shows that canned answers go through the ordinary web calls and give the same kinds of result as
/// a server would. An address with no canned answer ends as a connection error.
/// </summary>
public class FakeWebTests
{
    [Fact]
    public void Canned_answers_serve_game_tests_without_a_network()
    {
        using var tw = TestWorld.Create();
        // Each call maps one address and returns the fake, so the setup chains and the last value
        // is kept for the count at the end.
        var fake = tw.UseFakeWeb()
            .Text("https://promo.example/compaign.html", "a|b|c")
            .Status("https://promo.example/missing.jpg", System.Net.HttpStatusCode.NotFound)
            .Slow("https://slow.example/", TimeSpan.FromSeconds(5));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        Assert.Equal("a|b|c", tw.StepUntilDone(Platform.Web.GetText("https://promo.example/compaign.html")).Text);
        Assert.Equal(WebResult.ProtocolError, tw.StepUntilDone(Platform.Web.GetBytes("https://promo.example/missing.jpg")).Result);
        Assert.Equal(WebResult.ConnectionError, tw.StepUntilDone(Platform.Web.GetText("https://unmapped.example/")).Result);
        // The answer is set to take 5 seconds against a limit of 0.2, so the time-out comes first.
        Assert.Equal(WebResult.TimedOut, tw.StepUntilDone(Platform.Web.GetText("https://slow.example/", 0.2f)).Result);
        // Counts the failed requests too, including the unmapped address and the one that timed
        // out.
        Assert.Equal(4, fake.Requested.Count);
    }
}
