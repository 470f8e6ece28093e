/*
 * Exercises WebRequest through real sockets against local servers, from sending to the routine
 * that waits for the answer. Scene starts a headless host with a Fetcher, Run starts its routine,
 * and StepUntil pumps frames on the test thread until the routine has resumed. A server's Gate
 * holds back its answer so a test can act while a request is in flight. WebTransport's timeout,
 * handler hook and open-request count are static, so tests that change the first two restore them
 * in finally.
 */
using System.Diagnostics;
using System.Text;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Scenes;
using Pebblegap.Engine.Tests.Core;
using Pebblegap.Engine.Web;
using WebRequest = Pebblegap.Engine.Web.WebRequest;

namespace Pebblegap.Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// Records when and on which thread the routine sent and resumed. The value -1 means not yet,
    /// which is what Run waits on and what the deactivation test expects to remain.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public int SentFrame = -1, ResumedFrame = -1, ResumedThread = -1;
        public WebResult SeenResult;

        public IEnumerator<Wait> Fetch(WebRequest request)
        {
            SentFrame = Runtime.Time.FrameCount;
            // StartRoutine runs the routine up to this yield at once. Tests rely on that when they
            // look at the open-request count or call Send again without stepping the host first.
            yield return request.Send();
            ResumedFrame = Runtime.Time.FrameCount;
            ResumedThread = Environment.CurrentManagedThreadId;
            SeenResult = request.Result;
        }
    }

    /// <summary>
    /// The compose callback runs before Start returns, so the fetcher is set by the time it is
    /// handed out.
    /// </summary>
    private static (HeadlessHost host, Fetcher fetcher) Scene()
    {
        Fetcher fetcher = null!;
        var host = TestScenes.Start(_ => fetcher = TestScenes.Add<Fetcher>("fetcher"));
        return (host, fetcher);
    }

    /// <summary>Steps frames until the condition holds; bounded in wall time because the server runs on real sockets.</summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The short sleep gives socket threads time to work between frames.
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the request never finished");
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Hands the request back once the routine has resumed, so callers can create, run and own it
    /// in a single using declaration.
    /// </summary>
    private static WebRequest Run(HeadlessHost host, Fetcher fetcher, WebRequest request)
    {
        fetcher.StartRoutine(fetcher.Fetch(request));
        StepUntil(host, () => fetcher.ResumedFrame >= 0);
        return request;
    }

    [Theory]
    [InlineData("GET", "/scores/top?count=10", "")]
    [InlineData("POST", "/scores/add", "{\"name\":\"Zoë\",\"score\":1234}")]
    [InlineData("PUT", "/players/7", "renamed")]
    public void A_request_arrives_as_sent_and_its_answer_resumes_the_routine_on_the_main_thread_later(string method, string path, string body)
    {
        // The reply echoes method and body and adds a check mark, so non-ASCII text is tested in
        // both directions.
        using var server = new LoopbackHttpServer(r => (200, "OK", $"got {r.Method} {Encoding.UTF8.GetString(r.Body)} ✓"));
        var (host, fetcher) = Scene();
        using var request = new WebRequest(server.Url(path), method);
        request.SetRequestHeader("X-Player", "pebble-7");
        // With an empty body, UploadBody stays unset and the server must still see a zero-length
        // body.
        if (body.Length > 0)
        {
            request.SetRequestHeader("Content-type", "application/json");
            request.UploadBody = Encoding.UTF8.GetBytes(body);
        }

        Run(host, fetcher, request);

        var received = Assert.Single(server.Received);
        Assert.Equal(method, received.Method);
        Assert.Equal(path, received.Path);
        Assert.Equal("pebble-7", received.Headers["X-Player"]);
        Assert.Equal(Encoding.UTF8.GetBytes(body), received.Body);
        if (body.Length > 0) Assert.Equal("application/json", received.Headers["Content-Type"]);

        // The test thread steps the host, so it is the main thread here; resuming on a socket
        // thread would give another id.
        Assert.Equal(Environment.CurrentManagedThreadId, fetcher.ResumedThread);
        // Strictly later, so even an instant answer cannot resume the routine within the frame
        // that sent it.
        Assert.True(fetcher.ResumedFrame > fetcher.SentFrame);
        Assert.Equal(WebResult.Success, fetcher.SeenResult);
        Assert.True(request.IsDone);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Equal($"got {method} {body} ✓", request.ResponseText);
    }

    [Theory]
    [InlineData(500, "Internal Server Error", "{\"error\":\"database down\"}")]
    [InlineData(404, "Not Found", "")]
    [InlineData(409, "Conflict", "name taken")]
    public void An_error_status_is_a_protocol_error_with_its_body(int status, string reason, string body)
    {
        using var server = new LoopbackHttpServer(_ => (status, reason, body));
        var (host, fetcher) = Scene();
        using var request = Run(host, fetcher, new WebRequest(server.Url("/scores/add"), "POST"));

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(status, request.StatusCode);
        // An HTTP error still counts as an answer: the status line becomes the error text and the
        // body stays readable.
        Assert.Equal($"HTTP/1.1 {status} {reason}", request.Error);
        Assert.Equal(body, request.ResponseText);
    }

    [Fact]
    public void A_headless_run_waits_in_real_time_for_an_answer_still_on_its_way_until_the_request_is_released()
    {
        using var server = new LoopbackHttpServer(_ => (200, "OK", "late"));
        server.Gate = new TaskCompletionSource();
        var (host, fetcher) = Scene();
        // The counter is shared by the process, so the test compares against its starting value
        // instead of zero.
        int before = WebTransport.OpenRequests;
        var request = new WebRequest(server.Url("/slow"), "POST");
        fetcher.StartRoutine(fetcher.Fetch(request));
        Assert.Equal(before + 1, WebTransport.OpenRequests);

        // The answer is released by a real 200 ms timer, so the run must wait in wall time rather
        // than race through simulated frames.
        _ = Task.Delay(200).ContinueWith(_ => server.Gate.TrySetResult());
        Assert.True(host.RunWhile(() => fetcher.ResumedFrame < 0, TimeSpan.FromSeconds(10)));
        Assert.Equal("late", request.ResponseText);
        request.Dispose();
        Assert.Equal(before, WebTransport.OpenRequests);
        // The condition never turns false and no request of this test is open any more, so
        // RunWhile has to give up and return false.
        Assert.False(host.RunWhile(() => true, TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public void A_redirect_is_not_followed_so_the_body_never_reaches_another_host()
    {
        using var elsewhere = new LoopbackHttpServer(_ => (200, "OK", "took it"));
        // A 307 asks the client to repeat the same method and body at the new address, so
        // following it would hand the posted data to the second server.
        using var server = new LoopbackHttpServer(_ => (307, "Temporary Redirect", elsewhere.Url("/collect")));
        var (host, fetcher) = Scene();
        using var request = Run(host, fetcher, new WebRequest(server.Url("/game/pebblegap/sendhiscore"), "POST")
        {
            UploadBody = Encoding.UTF8.GetBytes("{\"UserID\":\"secret\"}"),
        });

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(307, request.StatusCode);
        Assert.Empty(elsewhere.Received);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not an address")]
    [InlineData("unsupported scheme")]
    public void A_request_that_reaches_no_server_is_a_connection_error(string how)
    {
        // The cases fail at different points: nothing listens on the port, the text has no scheme
        // or host, and the scheme is not HTTP. Each must end as a result on the request, not as an
        // exception out of the routine.
        string url = how switch
        {
            "refused" => $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/scores",
            "not an address" => "scores/top",
            _ => "ftp://127.0.0.1/scores",
        };
        var (host, fetcher) = Scene();
        using var request = Run(host, fetcher, new WebRequest(url, "GET"));

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal("", request.ResponseText);
        // Even a failure found without any network traffic is delivered in a later frame, as a
        // real answer would be.
        Assert.True(fetcher.ResumedFrame > fetcher.SentFrame);
    }

    [Fact]
    public void A_routine_whose_object_is_deactivated_mid_request_never_resumes()
    {
        using var server = new LoopbackHttpServer(_ => (200, "OK", "late"));
        // Asynchronous continuations keep SetResult from running the server's reply code inline on
        // the test thread.
        server.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var (host, fetcher) = Scene();
        using var request = new WebRequest(server.Url("/slow"), "GET");
        fetcher.StartRoutine(fetcher.Fetch(request));
        // Waiting for arrival makes sure the object is deactivated while the request is really in
        // flight.
        StepUntil(host, () => server.Arrived.Task.IsCompleted);

        fetcher.SceneObject.SetActive(false);
        host.Step();
        server.Gate.SetResult();
        StepUntil(host, () => request.IsDone);
        // Reactivating and running ten more frames shows that the routine was dropped, not merely
        // paused.
        fetcher.SceneObject.SetActive(true);
        host.Run(10);

        Assert.Equal(-1, fetcher.ResumedFrame);
        // The request itself finished and still holds its answer.
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal("late", request.ResponseText);
    }

    [Fact]
    public void A_server_that_never_answers_fails_at_the_timeout()
    {
        using var server = new LoopbackHttpServer(_ => (200, "OK", "never"));
        server.Gate = new TaskCompletionSource();
        var saved = WebTransport.Timeout;
        // Far below the 30 s limit in StepUntil, so the transport's own timeout is what ends the
        // wait; the gate is never opened.
        WebTransport.Timeout = TimeSpan.FromMilliseconds(300);
        try
        {
            var (host, fetcher) = Scene();
            using var request = Run(host, fetcher, new WebRequest(server.Url("/hang"), "GET"));
            Assert.Equal(WebResult.ConnectionError, request.Result);
            Assert.Contains("timeout", request.Error, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            WebTransport.Timeout = saved;
        }
    }

    [Fact]
    public void The_handler_hook_lets_a_test_trust_its_own_certificate_and_nothing_else()
    {
        using var certificate = LoopbackHttpServer.SelfSignedCertificate();
        using var server = new LoopbackHttpServer(_ => (200, "OK", "secure"), certificate);
        var thumbprint = certificate.GetCertHashString();

        var (host, fetcher) = Scene();
        // Without the hook, the self-signed certificate is refused during the handshake, so no
        // status is reached and the result is a connection error.
        using var untrusted = Run(host, fetcher, new WebRequest(server.Url("/tls"), "GET"));
        Assert.Equal(WebResult.ConnectionError, untrusted.Result);

        // The callback ignores the reported policy errors and accepts only a certificate whose
        // hash matches this one.
        WebTransport.ConfigureHandler(h => h.SslOptions.RemoteCertificateValidationCallback =
            (_, cert, _, _) => cert != null && cert.GetCertHashString() == thumbprint);
        try
        {
            (host, fetcher) = Scene();
            using var trusted = Run(host, fetcher, new WebRequest(server.Url("/tls"), "GET"));
            Assert.Equal(WebResult.Success, trusted.Result);
            Assert.Equal("secure", trusted.ResponseText);
        }
        finally
        {
            // Passing null removes the hook, so later tests get the default validation again.
            WebTransport.ConfigureHandler(null);
        }
    }

    [Fact]
    public void A_request_is_sent_once_and_disposing_it_aborts_the_transfer()
    {
        using var server = new LoopbackHttpServer(_ => (200, "OK", "x"));
        server.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var (host, fetcher) = Scene();
        var request = new WebRequest(server.Url("/once"), "GET");
        fetcher.StartRoutine(fetcher.Fetch(request));
        // The routine has already sent the request, so a second Send must throw instead of
        // starting another transfer.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        StepUntil(host, () => server.Arrived.Task.IsCompleted);
        request.Dispose();
        // Disposal does not finish the request on the spot; the abort arrives over later frames,
        // and IsDone and Result stay readable after Dispose.
        StepUntil(host, () => request.IsDone);
        Assert.Equal(WebResult.ConnectionError, request.Result);
    }

    /// <summary>
    /// Has to equal the limit the transport enforces, because tests below expect this number in the
    /// error text and probe the exact boundary.
    /// </summary>
    private const int Cap = 64 * 1024;

    /// <summary>
    /// These names choose the server in the switch below. A new name without its own arm would fall
    /// through to the status 500 case.
    /// </summary>
    public static TheoryData<string> TooLong => new() { "declared length", "chunked", "gzip bomb", "endless chunks", "error status with a long body" };

    [Theory]
    [MemberData(nameof(TooLong))]
    public void An_answer_past_the_cap_fails_unread_packed_or_not(string how)
    {
        // 16L << 20 is 16,777,216 bytes, 256 times the cap, while Cap + 1 is the smallest body
        // that must fail.
        using var server = how switch
        {
            "declared length" => HostileServices.HugeBody(16L << 20),
            "chunked" => HostileServices.HugeChunked(Cap + 1),
            // 16 MiB of zeros packs into some 16 KiB: under the cap on the wire, far past it unpacked.
            "gzip bomb" => HostileServices.GzipBomb(16L << 20),
            "endless chunks" => HostileServices.EndlessChunks(),
            _ => new LoopbackHttpServer(_ => (500, "Internal Server Error", new string('x', Cap + 1))),
        };
        var saved = WebTransport.Timeout;
        // If endless chunks were stopped by this timeout instead of the cap, the result would be
        // ConnectionError and the check for ProtocolError would fail.
        WebTransport.Timeout = TimeSpan.FromSeconds(5);
        try
        {
            var (host, fetcher) = Scene();
            using var request = Run(host, fetcher, new WebRequest(server.Url("/game/pebblegap/getworldtop"), "POST"));

            Assert.Equal(WebResult.ProtocolError, request.Result);
            // An overlong answer leaves no text at all, not its first part, even when the status
            // was a success.
            Assert.Equal("", request.ResponseText);
            Assert.Contains($"longer than {Cap} bytes", request.Error);
            if (how.StartsWith("error")) Assert.StartsWith("HTTP/1.1 500 Internal Server Error", request.Error);
        }
        finally
        {
            WebTransport.Timeout = saved;
        }
    }

    [Fact]
    public void An_answer_of_exactly_the_cap_is_read_whole()
    {
        // The limit is inclusive: 65,536 bytes pass and 65,537 fail.
        using var server = HostileServices.HugeBody(Cap);
        var (host, fetcher) = Scene();
        using var request = Run(host, fetcher, new WebRequest(server.Url("/top"), "GET"));

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(Cap, request.ResponseText.Length);
    }

    [Fact]
    public void A_status_line_s_reason_reaches_the_error_text_short_and_without_control_characters()
    {
        using var server = HostileServices.Forging(503, "{}");
        var (host, fetcher) = Scene();
        using var request = Run(host, fetcher, new WebRequest(server.Url("/top"), "GET"));

        Assert.Equal(WebResult.ProtocolError, request.Result);
        // The server picks the reason text, so only its start is compared; the next check makes
        // sure no line break or other control character gets into the message.
        Assert.StartsWith("HTTP/1.1 503 Bad ", request.Error);
        Assert.DoesNotContain(request.Error!, char.IsControl);
    }
}
