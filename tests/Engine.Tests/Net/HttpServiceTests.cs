/*
 * Exercises HttpService over real loopback sockets, through the awaited SendAsync and through the
 * callback methods Get and Post. TestHttpServer supplies the answers and records what arrived,
 * while NetWorld captures the trace events that the tests compare with the result. Awaited
 * requests need no frame, but callbacks arrive only when the world steps, so those tests must run
 * a frame before asserting. Failures come back as results with an error text, not as exceptions.
 */
using MurmurManor.Engine.Net;

namespace MurmurManor.Engine.Tests.Net;

public sealed class HttpServiceTests : IDisposable
{
    private readonly NetWorld _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public async Task Get_returns_status_body_and_headers_and_sends_the_request_headers()
    {
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 200, "hello manor", "ETag: \"v7\"\r\n"));

        var r = await _net.Http.SendAsync(new HttpRequestSpec
        {
            Url = server.Url("/config?x=1"),
            Headers = [new("If-None-Match", "\"v6\""), new("X-Player", "p1")],
        });

        Assert.True(r.Success, r.Error);
        Assert.Null(r.Error);
        Assert.Equal(200, r.Status);
        Assert.Equal("hello manor", r.Text);
        // The server sent "ETag" and the lookup asks for "etag", so header names must match
        // without regard to case.
        Assert.Equal("\"v7\"", r.Header("etag"));
        var seen = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/config?x=1"), (seen.Method, seen.Path));
        Assert.Equal("\"v6\"", seen.Headers["If-None-Match"]);
        Assert.Equal("p1", seen.Headers["X-Player"]);

        var t = Assert.Single(_net.HttpTrace);
        // 11 is the body length in bytes, "hello manor" being five letters, a space and five
        // letters. The null error must be traced as well as the status.
        Assert.Equal(("GET", server.Url("/config?x=1"), 200, null, 11L),
            ((string)t["method"]!, (string)t["url"]!, (int?)t["status"], (string?)t["error"], (long)t["bytes"]!));
    }

    [Fact]
    public async Task Post_body_arrives_intact_with_its_content_type()
    {
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 201, "stored"));
        // The fixed seed gives the same 300,000 bytes on each run, and they cover values that a
        // text conversion would damage.
        var body = new byte[300_000];
        new Random(5).NextBytes(body);

        var r = await _net.Http.SendAsync(HttpRequestSpec.Post(server.Url("/events"), body, "application/octet-stream"));

        Assert.True(r.Success, r.Error);
        Assert.Equal(201, r.Status);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/octet-stream", seen.Headers["Content-Type"]);
        Assert.Equal(body, seen.Body);
    }

    public enum Fault { NeverAnswers, NotFound, ServerError, Refused, CutShort, ResetMidBody, NetworkOff, BadUrl, UnknownHost }

    /// <summary>
    /// A status of null means that no response head arrived. The two rows with 200 had a good head
    /// and then lost the body, so the status is kept although the request counts as failed.
    /// </summary>
    [Theory]
    [InlineData(Fault.NeverAnswers, null, "timed out after 0.3 s")]
    [InlineData(Fault.NotFound, 404, "HTTP 404 Not Found")]
    [InlineData(Fault.ServerError, 500, "HTTP 500 Internal Server Error")]
    [InlineData(Fault.Refused, null, "connection refused")]
    [InlineData(Fault.CutShort, 200, "transfer cut short")]
    [InlineData(Fault.ResetMidBody, 200, "transfer cut short")]
    [InlineData(Fault.NetworkOff, null, "network unreachable")]
    [InlineData(Fault.BadUrl, null, "invalid URL")]
    [InlineData(Fault.UnknownHost, null, "cannot resolve host nohost.invalid")]
    public async Task Each_fault_is_a_failure_with_its_text_never_a_success(Fault fault, int? status, string error)
    {
        using var server = new TestHttpServer((_, s, stop) => Misbehave(fault, s, stop));
        // Refused, BadUrl and UnknownHost never point at the test server; the other faults use its
        // real address and differ in what Misbehave does or in the network switch.
        var url = fault switch
        {
            Fault.Refused => $"http://127.0.0.1:{TestHttpServer.ClosedPort()}/x",
            Fault.BadUrl => "file:///etc/hostname",
            Fault.UnknownHost => "http://nohost.invalid/x",
            _ => server.Url("/x"),
        };
        if (fault == Fault.NetworkOff) _net.Network.SetNetworkOff(true);

        // The 300 ms limit produces the "0.3 s" in the expected text. The unknown host gets 5000
        // ms so that the name lookup can fail by itself before the timeout hides its error.
        var r = await _net.Http.SendAsync(HttpRequestSpec.Get(url, TimeSpan.FromMilliseconds(fault == Fault.UnknownHost ? 5000 : 300)));

        Assert.False(r.Success);
        Assert.Equal(status, r.Status);
        Assert.Contains(error, r.Error);
        // Comparing a null status with 400 gives false, so this runs for the 404 and 500 rows,
        // where the error body must still be readable.
        if (status >= 400) Assert.Equal("oops", r.Text);
        var t = Assert.Single(_net.HttpTrace);
        Assert.Equal((status, r.Error), ((int?)t["status"], (string?)t["error"]));
    }

    /// <summary>
    /// Plays the server's side of a fault. The connection closes when this returns, so the short
    /// answers end there with most of their promised bytes unsent.
    /// </summary>
    private static async Task Misbehave(Fault fault, Stream s, CancellationToken stop)
    {
        switch (fault)
        {
            // Holds the connection open until the server is disposed and cancels `stop`; the
            // server swallows the resulting exception.
            case Fault.NeverAnswers: await Task.Delay(Timeout.Infinite, stop); break;
            case Fault.NotFound: await TestHttpServer.Respond(s, 404, "oops"); break;
            case Fault.ServerError: await TestHttpServer.Respond(s, 500, "oops"); break;
            case Fault.CutShort: await TestHttpServer.Respond(s, 200, new byte[10], contentLength: 1000); break;
            // Lingering with a time of zero makes the close send a reset instead of an orderly
            // end, so the client sees a broken connection rather than an early end of stream.
            case Fault.ResetMidBody:
                await TestHttpServer.Respond(s, 200, new byte[10], contentLength: 1000);
                ((System.Net.Sockets.NetworkStream)s).Socket.LingerState = new System.Net.Sockets.LingerOption(true, 0);
                break;
            // Reached only if a request that should have failed earlier gets through; its 200
            // would then break the assertions for that row.
            default: await TestHttpServer.Respond(s, 200, "should not be asked"); break;
        }
    }

    [Fact]
    public async Task Network_off_fails_at_once_without_a_connection_and_on_again_works()
    {
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 200, "ok"));
        _net.Network.SetNetworkOff(true);

        // Not awaited yet, because the next check needs to see that the task was already complete
        // when SendAsync returned.
        var off = _net.Http.SendAsync(HttpRequestSpec.Get(server.Url("/a")));
        Assert.True(off.IsCompleted, "a request with the network off must fail before anything is sent");
        Assert.False((await off).Success);

        _net.Network.SetNetworkOff(false);
        var on = await _net.Http.SendAsync(HttpRequestSpec.Get(server.Url("/b")));

        Assert.True(on.Success, on.Error);
        // The one connection belongs to /b, which shows that the request made while the network
        // was off never opened a socket.
        Assert.Equal(1, server.Connections);
        Assert.Equal("/b", Assert.Single(server.Requests).Path);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Callback_runs_on_the_main_thread_in_the_next_frame_not_on_the_http_thread(bool networkOff)
    {
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 200, "ok"));
        _net.Network.SetNetworkOff(networkOff);
        var calls = new List<(int Thread, int Frame, bool Success)>();
        var sentInFrame = _net.World.Clock.FrameCount;

        _net.Http.Get(server.Url("/"), r => calls.Add((Environment.CurrentManagedThreadId, _net.World.Clock.FrameCount, r.Success)));
        // Lets the HTTP work finish without running a frame, so the empty list below proves that
        // completion alone does not run the callback.
        Assert.True(_net.World.Background.WaitPending(TimeSpan.FromSeconds(10)));
        Assert.Empty(calls);

        _net.World.Step(1 / 60.0);

        var call = Assert.Single(calls);
        // Checks thread, frame and outcome together: the callback ran on the thread that stepped
        // the world, exactly one frame after sending. With the network off the failure is
        // delivered the same way, not from inside Get.
        Assert.Equal((Environment.CurrentManagedThreadId, sentInFrame + 1, !networkOff), call);
    }

    [Fact]
    public async Task Dispose_cancels_requests_in_flight_and_refuses_new_ones()
    {
        using var server = new TestHttpServer((_, _, stop) => Task.Delay(Timeout.Infinite, stop));
        // The 60 s timeout is far longer than the 10 s wait further down, so only the disposal can
        // end this request in time. The loop after it waits until the server has accepted the
        // connection, otherwise the request might not yet be in flight.
        var pending = _net.Http.SendAsync(HttpRequestSpec.Get(server.Url("/slow"), TimeSpan.FromSeconds(60)));
        while (server.Connections == 0) await Task.Delay(10);

        _net.Http.Dispose();

        var r = await pending.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(r.Success);
        Assert.Contains("closed", r.Error);
        var later = await _net.Http.SendAsync(HttpRequestSpec.Get(server.Url("/later")));
        Assert.False(later.Success);
        // Still one connection, so the later request was turned away before connecting.
        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public void Post_of_text_goes_as_utf8_through_the_main_thread_face()
    {
        // Echoes the raw request bytes, so the accented letter survives only if it was encoded as
        // UTF-8 on the way out and decoded the same way on return.
        using var server = new TestHttpServer((r, s, _) => TestHttpServer.Respond(s, 200, r.Body));
        HttpResult? got = null;

        _net.Http.Post(server.Url("/echo"), "{\"name\":\"Salle à manger\"}", "application/json", r => got = r);
        _net.Frame();

        Assert.NotNull(got);
        Assert.True(got.Success, got.Error);
        Assert.Equal("{\"name\":\"Salle à manger\"}", got.Text);
        // Only the start is compared, which leaves room for a charset parameter after the media
        // type.
        Assert.StartsWith("application/json", Assert.Single(server.Requests).Headers["Content-Type"]);
    }
}
