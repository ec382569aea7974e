/*
 * Runs WebRequest against a small HTTP server on the loopback address and checks what is sent,
 * what comes back and on which thread. A test sets the server's Respond, sends a request and then
 * drains MainThreadQueue on its own thread until the completion has run. The server works on pool
 * threads and records the requests it has read, so the tests can inspect them afterwards. Failures
 * such as a refused connection or a timeout arrive through the same completion, as a response with
 * status 0.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Routines;
using WebRequest = Platform.Net.WebRequest;
using WebResponse = Platform.Net.WebResponse;

public sealed class WebRequestTests : IDisposable
{
    private readonly TinyServer _server = new();

    public WebRequestTests()
    {
        // The queue is static, so completions left by an earlier test could otherwise run inside
        // this one.
        MainThreadQueue.Clear();
    }

    public void Dispose()
    {
        _server.Dispose();
        MainThreadQueue.Clear();
    }

    [Fact]
    public void AnAnswerArrivesOnTheMainThreadWithTheTag()
    {
        _server.Respond = _ => TinyServer.Answer(200, "OK", "{\"spec_version\":3,\"name\":\"\u00e9\"}");
        var tag = new object();
        var request = WebRequest.Get(_server.Url + "version?device=android&version=12");
        request.Tag = tag;
        request.SetHeader("Content-Type", "application/json").SetHeader("Authorization", "Bearer ");

        // The test thread drains the queue, so it plays the main thread here, and the completion
        // must run on it although the answer comes in elsewhere.
        int mainThread = Environment.CurrentManagedThreadId;
        int calls = 0, thread = 0;
        WebResponse? response = null;
        request.Send(r => { calls++; thread = Environment.CurrentManagedThreadId; response = r; });
        DrainUntil(() => response != null);

        Assert.Equal(1, calls);
        Assert.Equal(mainThread, thread);
        Assert.Same(tag, response!.Tag);
        Assert.Same(response, request.Response);
        Assert.True(response.IsSuccess);
        Assert.True(response.HasAnswer);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("OK", response.Message);
        Assert.Equal("{\"spec_version\":3,\"name\":\"\u00e9\"}", response.Text);

        var seen = Assert.Single(_server.Requests);
        // Cuts the protocol version off the end, leaving the method, path and query to compare.
        Assert.Equal("GET /version?device=android&version=12", seen.RequestLine[..^" HTTP/1.1".Length]);
        // The header was set with a trailing space and no token; the space may be trimmed on the
        // way, so it is not compared.
        Assert.Equal("Bearer", seen.Header("Authorization").TrimEnd());
        Assert.Empty(seen.Body);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public void BodiesAndHeadersReachTheServer(string method)
    {
        _server.Respond = _ => TinyServer.Answer(200, "OK", "{}");
        const string body = "{\"coin\":5,\"name\":\"caf\u00e9\"}";
        // Setting the same header twice replaces the value, so only the second token may arrive.
        var request = new WebRequest(method, _server.Url + "users/42").SetBody(body)
            .SetHeader("Content-Type", "application/json")
            .SetHeader("Authorization", "Bearer token-1")
            .SetHeader("Authorization", "Bearer token-2");

        var response = SendAndWait(request);

        Assert.True(response.IsSuccess);
        var seen = Assert.Single(_server.Requests);
        Assert.StartsWith(method + " /users/42 ", seen.RequestLine);
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Equal("Bearer token-2", seen.Header("Authorization"));
        // Compared as UTF-8, where the accented letter takes two bytes; a length counted in
        // characters would cut the body short.
        Assert.Equal(body, Encoding.UTF8.GetString(seen.Body));
    }

    [Fact]
    public void FormFieldsAreUrlEncoded()
    {
        _server.Respond = _ => TinyServer.Answer(200, "OK", "{\"popup_on_android\":1}");
        var request = WebRequest.PostForm(_server.Url + "check", new Dictionary<string, string>
        {
            ["studio_id"] = "a&b=c d",
            ["app_id"] = "\u00e9/1",
        });

        SendAndWait(request);

        var seen = Assert.Single(_server.Requests);
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        // Keys and values are escaped separately, so '&' and '=' inside a value become %26 and %3D
        // and cannot split the field. A space becomes '+', and the accented letter becomes its two
        // UTF-8 bytes.
        Assert.Equal("studio_id=a%26b%3Dc+d&app_id=%C3%A9%2F1", Encoding.ASCII.GetString(seen.Body));
    }

    [Theory]
    [InlineData(201, "Created", "{\"id\":1}", true)]
    [InlineData(204, "No Content", "", true)]
    [InlineData(404, "Not Found", "{\"error\":{\"code\":404}}", false)]
    [InlineData(503, "Service Unavailable", "busy", false)]
    public void TheStatusDecidesSuccessAndTheBodyIsKept(int code, string reason, string body, bool success)
    {
        // Error statuses still count as an answer, with reason and body kept, so callers can read
        // the server's error details. The 204 case shows that success needs no body.
        _server.Respond = _ => TinyServer.Answer(code, reason, body);
        var response = SendAndWait(WebRequest.Get(_server.Url + "x"));
        Assert.Equal(success, response.IsSuccess);
        Assert.True(response.HasAnswer);
        Assert.Equal(code, response.StatusCode);
        Assert.Equal(reason, response.Message);
        Assert.Equal(body, response.Text);
    }

    [Fact]
    public void ARefusedConnectionIsNoAnswer()
    {
        // Port 0 lets the system choose a free port. Once the listener has stopped nothing listens
        // there, so connecting to it is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var response = SendAndWait(WebRequest.Get("http://127.0.0.1:" + port + "/version"));
        AssertNoAnswer(response);
        Assert.Contains("Could not reach", response.Message);
    }

    [Fact]
    public void ASilentServerTimesOutAsNoAnswer()
    {
        _server.Respond = _ => null; // read the request, never answer
        var request = WebRequest.Get(_server.Url + "slow");
        request.Timeout = TimeSpan.FromMilliseconds(300);
        var started = DateTime.UtcNow;

        var response = SendAndWait(request);

        AssertNoAnswer(response);
        Assert.Contains("No answer within 0.3 s", response.Message);
        // The lower bound lies a little under the 300 ms timeout to allow for timer precision. The
        // upper one leaves room for a slow machine, yet stays well below the 15 s at which
        // DrainUntil gives up.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(5));
    }

    [Theory]
    [InlineData("/version?device=android")]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/x")]
    public void AnAddressThatIsNotHttpIsNoAnswer(string url)
    {
        // A path without a host, an empty string and a foreign scheme must not throw from Send;
        // they are reported through the completion like other failures.
        var response = SendAndWait(WebRequest.Get(url));
        AssertNoAnswer(response);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void HeadersCannotSmuggleLineBreaks()
    {
        var request = WebRequest.Get(_server.Url);
        // The check happens when the header is set, for the value and for the name, so the caller
        // gets the exception before anything is sent.
        Assert.Throws<ArgumentException>(() => request.SetHeader("Authorization", "Bearer x\r\nX-Admin: 1"));
        Assert.Throws<ArgumentException>(() => request.SetHeader("X-A\nB", "1"));
    }

    [Fact]
    public void ARequestIsSentOnce()
    {
        _server.Respond = _ => TinyServer.Answer(200, "OK", "");
        var request = WebRequest.Get(_server.Url);
        SendAndWait(request);
        // The second Send throws at once to its caller instead of reporting through the
        // completion.
        Assert.Throws<InvalidOperationException>(() => request.Send(_ => { }));
    }

    [Fact]
    public void AnAnswerForAWorldThatHasEndedIsDroppedNotRunInTheNextOne()
    {
        // Holds the server's answer back until the world has been reset, which fixes the order of
        // the two events.
        using var release = new ManualResetEventSlim();
        _server.Respond = _ =>
        {
            // The wait is bounded so that a failing test does not leave this server task blocked
            // for good.
            release.Wait(TimeSpan.FromSeconds(15));
            return TinyServer.Answer(200, "OK", "late");
        };
        var dropped = new ManualResetEventSlim();
        string line = "";
        // The message is raised when the answer is discarded, and waiting for it is how the test
        // knows that the answer has come in.
        Platform.Logging.Log.MessageReceived += (level, text) =>
        {
            if (level == Platform.Logging.LogLevel.Debug && text.Contains("dropped"))
            {
                line = text;
                dropped.Set();
            }
        };
        bool ran = false;
        WebRequest.Get(_server.Url + "slow?token=secret").Send(_ => ran = true);
        // The reset has to come before the release; the other way round the answer could still
        // arrive in the world that sent it.
        Platform.Core.World.Reset();
        release.Set();
        Assert.True(dropped.Wait(TimeSpan.FromSeconds(15)), "no debug line for the dropped answer");
        // The log line must not repeat the query, which can hold a token.
        Assert.DoesNotContain("secret", line);
        // Gives the new world frames in which a completion left in the queue would have run.
        Platform.Core.FrameLoop.Run(3);
        Assert.False(ran);
        Assert.Equal(0, MainThreadQueue.Count);
    }

    /// <summary>
    /// The shape of a failure: status 0 and empty text, but always a message that says what went
    /// wrong.
    /// </summary>
    private static void AssertNoAnswer(WebResponse response)
    {
        Assert.Equal(0, response.StatusCode);
        Assert.False(response.HasAnswer);
        Assert.False(response.IsSuccess);
        Assert.Equal("", response.Text);
        Assert.False(string.IsNullOrWhiteSpace(response.Message));
    }

    /// <summary>
    /// Blocks the test until the completion has run. The callback runs inside DrainUntil, on this
    /// thread, so the local needs no lock.
    /// </summary>
    private static WebResponse SendAndWait(WebRequest request)
    {
        WebResponse? response = null;
        request.Send(r => response = r);
        DrainUntil(() => response != null);
        return response!;
    }

    /// <summary>
    /// Completions run only when the queue is drained, so waiting without draining would never end.
    /// After 15 s the test fails instead of hanging.
    /// </summary>
    private static void DrainUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the completion");
            MainThreadQueue.Drain();
            Thread.Sleep(5);
        }
    }

    /// <summary>An HTTP/1.1 responder on a random loopback port: one request per connection.</summary>
    private sealed class TinyServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public TinyServer()
        {
            _listener.Start();
            // The port can be read only after Start, when the system has assigned it.
            Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";
            _ = Task.Run(AcceptLoop);
        }

        public string Url { get; }

        /// <summary>The raw answer for a request, or null to stay silent.</summary>
        public Func<Received, string?> Respond { get; set; } = _ => Answer(500, "Internal Server Error", "");

        /// <summary>
        /// Filled by the server's tasks and read by the test thread, hence a concurrent queue.
        /// </summary>
        public ConcurrentQueue<Received> Requests { get; } = new();

        /// <summary>
        /// Content-Length counts UTF-8 bytes, not characters: a body of one accented letter has
        /// length 2. Closing the connection after the answer matches Serve, which handles one
        /// request and returns.
        /// </summary>
        public static string Answer(int code, string reason, string body)
            => "HTTP/1.1 " + code + " " + reason + "\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: "
               + Encoding.UTF8.GetByteCount(body) + "\r\nConnection: close\r\n\r\n" + body;

        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception)
                {
                    // Cancelling the token or stopping the listener makes the accept throw, which
                    // is the normal way out of the loop.
                    return;
                }
                // Not awaited, so a connection whose answer is held back does not keep others from
                // being accepted.
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var buffer = new List<byte>();
                    var chunk = new byte[4096];
                    int headerEnd;
                    // The head may come in several reads, and the last of them may already hold
                    // part of the body; what is read stays in one buffer for that reason.
                    while ((headerEnd = IndexOfBlankLine(buffer)) < 0)
                    {
                        int n = await stream.ReadAsync(chunk, _stop.Token);
                        // Zero bytes means the client has closed its side, so the request can
                        // never be completed.
                        if (n == 0)
                            return;
                        buffer.AddRange(chunk.AsSpan(0, n).ToArray());
                    }
                    string head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
                    var lines = head.Split("\r\n");
                    var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                    foreach (var line in lines.Skip(1))
                    {
                        int colon = line.IndexOf(':');
                        headers[line[..colon]] = line[(colon + 1)..].Trim();
                    }
                    // A request without this header, such as a plain GET, is taken to have no
                    // body.
                    int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
                    // The 4 is the blank line's own length. With the head ending at 100 and a body
                    // of 20 bytes, reading goes on until 124 bytes are there.
                    while (buffer.Count < headerEnd + 4 + length)
                    {
                        int n = await stream.ReadAsync(chunk, _stop.Token);
                        if (n == 0)
                            return;
                        buffer.AddRange(chunk.AsSpan(0, n).ToArray());
                    }
                    var received = new Received(lines[0], headers, buffer.GetRange(headerEnd + 4, length).ToArray());
                    // Recorded before answering, so the request is already in the queue when the
                    // client sees the answer.
                    Requests.Enqueue(received);
                    string? answer = Respond(received);
                    if (answer == null)
                    {
                        // Keeps the connection open until the server is disposed. Returning here
                        // would close it, and the client would see a broken connection instead of
                        // silence.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        return;
                    }
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(answer), _stop.Token);
                }
                catch (Exception)
                {
                    // the test is over or the client went away
                }
            }
        }

        private static int IndexOfBlankLine(List<byte> data)
        {
            // The bound keeps i + 3 inside the list, so fewer than four bytes give -1 and the
            // caller reads on.
            for (int i = 0; i + 3 < data.Count; i++)
            {
                if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n')
                    return i;
            }
            return -1;
        }

        public void Dispose()
        {
            // Cancelling ends the accept loop and the pending reads and delays, so silent
            // connections are released as well.
            _stop.Cancel();
            _listener.Stop();
        }
    }

    private sealed record Received(string RequestLine, Dictionary<string, string> Headers, byte[] Body)
    {
        /// <summary>
        /// Names match in any case because Serve builds the dictionary with a case-insensitive
        /// comparer. A missing header gives an empty string, so an assert fails on the value and
        /// not with an exception.
        /// </summary>
        public string Header(string name) => Headers.TryGetValue(name, out var v) ? v : "";
    }
}
