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
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var requestLine = await reader.ReadLineAsync(_stop.Token) ?? "";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
            var path = requestLine.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
            await Answer(stream, path);
        }
        catch (Exception) { /* the client went away: fine */ }
    }

    private static Task Write(Stream s, string text) => s.WriteAsync(Encoding.UTF8.GetBytes(text)).AsTask();

    private async Task Answer(NetworkStream s, string path)
    {
        var ct = _stop.Token;
        switch (path)
        {
            case "/ok":
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: " + Encoding.UTF8.GetByteCount("PK|1|héllo") + "\r\nConnection: close\r\n\r\nPK|1|héllo");
                break;
            case "/latin1":
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=iso-8859-1\r\nContent-Length: 3\r\nConnection: close\r\n\r\n");
                await s.WriteAsync(new byte[] { 0x63, 0x61, 0xE9 }, ct);
                break;
            case "/bytes":
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: 256\r\nConnection: close\r\n\r\n");
                await s.WriteAsync(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), ct);
                break;
            case "/slow-headers":
                await Task.Delay(30_000, ct);
                break;
            case "/slow-body":
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n");
                for (int i = 0; i < 100_000 && !ct.IsCancellationRequested; i++) { await s.WriteAsync(new byte[] { 65 }, ct); await Task.Delay(50, ct); }
                break;
            case "/huge-declared":
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 104857600\r\nConnection: close\r\n\r\n");
                await StreamBytes(s, 1 << 20, ct);
                break;
            case "/huge-undeclared":
                await Write(s, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
                await StreamBytes(s, 100 << 20, ct);
                break;
            case "/huge-chunked":
                await Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
                var chunk = new byte[65536];
                var head = Encoding.ASCII.GetBytes("10000\r\n");
                for (int i = 0; i < 1600; i++) { await s.WriteAsync(head, ct); await s.WriteAsync(chunk, ct); await Write(s, "\r\n"); }
                break;
            case "/error500":
                await Write(s, "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops!");
                break;
            case "/error404":
                await Write(s, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "/garbage":
                var junk = new byte[4096];
                new Random(5).NextBytes(junk);
                await s.WriteAsync(junk, ct);
                break;
            case "/cut-short":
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

    private static async Task StreamBytes(Stream s, long total, CancellationToken ct)
    {
        var block = new byte[65536];
        for (long sent = 0; sent < total; sent += block.Length) await s.WriteAsync(block, ct);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

public class WebTests : IDisposable
{
    private readonly MisbehavingServer _server = new();
    private readonly TestWorld _tw = TestWorld.Create();

    public void Dispose() { _tw.Dispose(); _server.Dispose(); }

    private WebRequest RunToEnd(WebRequest req, float maxSeconds = 20f)
    {
        var sw = Stopwatch.StartNew();
        while (!req.IsDone && sw.Elapsed.TotalSeconds < maxSeconds) { _tw.Step(); Thread.Sleep(2); }
        Assert.True(req.IsDone, "the request did not end: " + req.Url);
        return req;
    }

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
            Assert.EndsWith("/ok", req.FinalUrl);
        }
        else
        {
            Assert.Empty(req.Bytes);
            Assert.Equal("", req.Text);
            Assert.NotEqual("", req.Error);
        }
        if (expected == WebResult.TimedOut) Assert.True(sw.Elapsed.TotalSeconds < timeout + 3, "the time-out took " + sw.Elapsed);
    }

    [Fact]
    public void The_size_cap_is_the_services_setting()
    {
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
        var req = RunToEnd(_tw.World.Web.GetText(url));
        Assert.Equal(WebResult.Refused, req.Result);
    }

    [Fact]
    public void A_result_is_published_on_the_main_thread_during_a_frame_and_a_routine_waits_for_it()
    {
        var probe = _tw.Build(() => new SceneObject("fetcher").AddComponent<Fetcher>());
        probe.Url = _server.Url("/ok");
        int mainThread = Environment.CurrentManagedThreadId;
        probe.StartRoutine(probe.Fetch());
        // The request finishes off the main thread, but nothing changes until a frame runs.
        var sw = Stopwatch.StartNew();
        while (probe.Request!.InFlightFinished() == false && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Thread.Sleep(50);
        Assert.False(probe.Request!.IsDone);
        _tw.StepUntil(() => probe.Text is not null, 2000);
        Assert.Equal("PK|1|héllo", probe.Text);
        Assert.Equal(mainThread, probe.CompletedOnThread);
    }

    [Fact]
    public void A_picture_request_decodes_through_the_installed_decoder_and_a_bad_picture_is_a_data_error()
    {
        var previous = WebService.PictureDecoder;
        try
        {
            WebService.PictureDecoder = bytes => bytes.SequenceEqual("JPEG"u8) ? new Texture2D(2, 2, "decoded") : null;
            var req = RunToEnd(_tw.World.Web.GetPicture(_server.Url("/picture")));
            Assert.Equal(WebResult.Success, req.Result);
            Assert.Equal(2, req.Texture!.Width);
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
        _tw.Step();
        req.Cancel();
        Assert.Equal(WebResult.Cancelled, RunToEnd(req, 5f).Result);
    }

    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public WebRequest? Request;
        public string? Text;
        public int CompletedOnThread;

        public IEnumerator Fetch()
        {
            Request = Platform.Web.GetText(Url, 5f, r => CompletedOnThread = Environment.CurrentManagedThreadId);
            yield return Request;
            Text = Request.Succeeded ? Request.Text : "failed: " + Request.Error;
        }
    }
}

internal static class WebRequestTestExtensions
{
    /// <summary>True once the worker has finished (the result waits for the main thread).</summary>
    public static bool InFlightFinished(this WebRequest r) => r.PendingResult != WebResult.InProgress;
}

public class FakeWebTests
{
    [Fact]
    public void Canned_answers_serve_game_tests_without_a_network()
    {
        using var tw = TestWorld.Create();
        var fake = tw.UseFakeWeb()
            .Text("https://promo.example/compaign.html", "a|b|c")
            .Status("https://promo.example/missing.jpg", System.Net.HttpStatusCode.NotFound)
            .Slow("https://slow.example/", TimeSpan.FromSeconds(5));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        Assert.Equal("a|b|c", tw.StepUntilDone(Platform.Web.GetText("https://promo.example/compaign.html")).Text);
        Assert.Equal(WebResult.ProtocolError, tw.StepUntilDone(Platform.Web.GetBytes("https://promo.example/missing.jpg")).Result);
        Assert.Equal(WebResult.ConnectionError, tw.StepUntilDone(Platform.Web.GetText("https://unmapped.example/")).Result);
        Assert.Equal(WebResult.TimedOut, tw.StepUntilDone(Platform.Web.GetText("https://slow.example/", 0.2f)).Result);
        Assert.Equal(4, fake.Requested.Count);
    }
}
