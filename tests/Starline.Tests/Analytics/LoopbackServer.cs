/*
 * Serves canned HTTP answers to tests from a background loop that the constructor starts and
 * Dispose ends by closing the listener. A test sets its answers by path, lets the code under test
 * call Url and then reads Requests. The loop handles one request at a time, but it shares the
 * answers and the queue with the test's thread, so both are concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// A real HTTP server on a free loopback port that answers each path with what the test sets and keeps what
/// arrived. A path without an answer gets 404.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string Path, string ContentType, string Body);

    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, (int Status, string Body)> _answers = new();

    public LoopbackServer()
    {
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Url { get; }

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>
    /// The path is compared with the request's absolute path: it needs the leading slash and leaves
    /// out the query, so "/send" also answers "/send?x=1". A second call for the same path replaces
    /// the first.
    /// </summary>
    public void Answer(string path, int status, string body) => _answers[path] = (status, body);

    public void Dispose() => _listener.Close();

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending wait throw, which is the normal way out
                // of this loop.
                return;
            }
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8))
                body = await reader.ReadToEndAsync();
            string path = ctx.Request.Url!.AbsolutePath;
            // Queued before the response is sent, so a client that has its answer will find its
            // request here.
            Requests.Enqueue(new Received(ctx.Request.HttpMethod, path, ctx.Request.ContentType ?? "", body));
            var (status, text) = _answers.TryGetValue(path, out var a) ? a : (404, "");
            var bytes = Encoding.UTF8.GetBytes(text);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    /// <summary>A port nothing listens on once the probe closes (for "no answer" cases too).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
