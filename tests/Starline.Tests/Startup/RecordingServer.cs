/*
 * Serves scripted HTTP answers from a real socket, so client code under test goes through the
 * actual network stack. The constructor binds a port and starts the accept loop, which hands each
 * connection to its own Serve task. Serve reads one request, queues it in Requests, asks Respond
 * for the answer, then writes it, stays silent or resets. Respond runs on those background tasks,
 * so what it captures is shared with the test's thread. Dispose cancels the token that the waits
 * observe.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// A real HTTP/1.1 listener on a free loopback port that records every request as it arrives and
/// answers as the test says: a raw answer, silence (the connection stays open and nothing comes) or a
/// reset connection.
/// </summary>
public sealed class RecordingServer : IDisposable
{
    /// <summary>
    /// The leading NUL keeps this marker from equalling a text built by Answer, which begins with
    /// HTTP/1.1.
    /// </summary>
    public const string Reset = "\0reset";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public RecordingServer()
    {
        _listener.Start();
        // Port 0 asks the system for a free port, so the real number is known once Start has bound
        // the socket.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The base address, without a trailing slash.</summary>
    public string Url => "http://127.0.0.1:" + Port;

    /// <summary>The raw answer for a request; null stays silent, <see cref="Reset"/> resets the connection.</summary>
    public Func<Received, string?> Respond { get; set; } = _ => Json(200, "{}");

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters: a body of one "é" has length 2. A
    /// character count would cut such a body short.
    /// </summary>
    public static string Answer(int code, string reason, string contentType, string body)
        => "HTTP/1.1 " + code + " " + reason + "\r\nContent-Type: " + contentType + "\r\nContent-Length: "
           + Encoding.UTF8.GetByteCount(body) + "\r\nConnection: close\r\n\r\n" + body;

    public static string Json(int code, string body) => Answer(code, code == 200 ? "OK" : "Error", "application/json", body);

    /// <summary>Answers by path: the first entry whose key the request path starts with.</summary>
    public static Func<Received, string?> ByPath(params (string Path, string? Answer)[] routes) => request =>
    {
        // Order matters: "/" matches every path, so it belongs last as the catch-all. An entry
        // with a null answer keeps its request silent and doesn't fall through to the 404.
        foreach (var (path, answer) in routes)
        {
            if (request.Path.StartsWith(path, StringComparison.Ordinal))
                return answer;
        }
        return Json(404, "{\"error\":{\"code\":404,\"name\":\"NotFound\",\"message\":\"no route\"}}");
    };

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
                // Cancelling the token makes the pending accept throw, which is how the loop
                // normally ends.
                return;
            }
            // The task isn't awaited, so a connection held silent doesn't keep later ones from
            // being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[8192];
            int headerEnd;
            // TCP may deliver the header in pieces, so reading goes on until the blank line is
            // found. The last chunk may already hold part of the body, which stays in the buffer.
            while ((headerEnd = IndexOfBlankLine(buffer)) < 0)
            {
                int n = await stream.ReadAsync(chunk, _stop.Token);
                if (n == 0)
                    return;
                buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var lines = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray()).Split("\r\n");
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                headers[line[..colon]] = line[(colon + 1)..].Trim();
            }
            int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
            // The 4 is the blank line's own bytes: with headerEnd 100 and a length of 20, the
            // request is complete at 124 bytes.
            while (buffer.Count < headerEnd + 4 + length)
            {
                int n = await stream.ReadAsync(chunk, _stop.Token);
                if (n == 0)
                    return;
                buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var parts = lines[0].Split(' ');
            var received = new Received(parts[0], parts[1], headers, Encoding.UTF8.GetString(buffer.GetRange(headerEnd + 4, length).ToArray()));
            // Queued before the answer is chosen, so silent and reset requests are recorded too,
            // and a client that has its answer can count on finding its request here.
            Requests.Enqueue(received);
            string? answer = Respond(received);
            if (answer == null)
            {
                // Holds the connection open until Dispose cancels the token.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            if (answer == Reset)
            {
                // Lingering for zero seconds makes the close send a reset in place of the usual
                // orderly end.
                client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
                return;
            }
            await stream.WriteAsync(Encoding.UTF8.GetBytes(answer), _stop.Token);
        }
        catch (Exception)
        {
            // the test is over or the client went away
        }
        finally
        {
            client.Dispose();
        }
    }

    private static int IndexOfBlankLine(List<byte> data)
    {
        for (int i = 0; i + 3 < data.Count; i++)
        {
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n')
                return i;
        }
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    public sealed record Received(string Method, string Path, Dictionary<string, string> Headers, string Body)
    {
        public string Header(string name) => Headers.TryGetValue(name, out var v) ? v : "";
    }
}
