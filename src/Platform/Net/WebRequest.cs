using System.Globalization;
using System.Text;
using Platform.Core;
using Platform.Logging;

namespace Platform.Net;

/// <summary>
/// One HTTP exchange: a method, an address, headers, an optional body (raw or form fields) and
/// an opaque tag for the caller. <see cref="Send"/> runs it on the shared client and hands the
/// <see cref="WebResponse"/> to the main thread of the world that sent it (<see cref="World.Post"/>);
/// an answer that comes after that world has ended is dropped.
/// </summary>
public sealed class WebRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        // Each request carries its own timeout.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private int _sent;
    private volatile WebResponse? _response;

    public WebRequest(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method.ToUpperInvariant();
        Url = url;
    }

    public static WebRequest Get(string url) => new("GET", url);

    public static WebRequest Delete(string url) => new("DELETE", url);

    public static WebRequest Post(string url, string body) => new WebRequest("POST", url).SetBody(body);

    public static WebRequest Put(string url, string body) => new WebRequest("PUT", url).SetBody(body);

    /// <summary>A POST whose body is the fields, url-encoded.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
        => new WebRequest("POST", url).SetForm(fields);

    public string Method { get; }

    public string Url { get; }

    /// <summary>Anything the caller wants back with the answer.</summary>
    public object? Tag { get; set; }

    /// <summary>How long the whole exchange may take before it counts as no answer.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    public byte[]? Body { get; private set; }

    /// <summary>Set once the completion has run on the main thread.</summary>
    public WebResponse? Response => _response;

    public bool IsDone => _response != null;

    /// <summary>Sets a header, replacing an earlier value of the same name.</summary>
    public WebRequest SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        // A line break would let a value start a header (or a body) of its own.
        if (name.AsSpan().IndexOfAny("\r\n\0: ") >= 0)
            throw new ArgumentException("Invalid header name \"" + name + "\"", nameof(name));
        if (value.AsSpan().IndexOfAny("\r\n\0") >= 0)
            throw new ArgumentException("Header " + name + " has a line break in its value", nameof(value));
        for (int i = 0; i < _headers.Count; i++)
        {
            if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                _headers[i] = new KeyValuePair<string, string>(name, value);
                return this;
            }
        }
        _headers.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }

    /// <summary>The body as the UTF-8 bytes of the text.</summary>
    public WebRequest SetBody(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Body = Encoding.UTF8.GetBytes(text);
        return this;
    }

    public WebRequest SetBody(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Body = bytes;
        return this;
    }

    /// <summary>The body as url-encoded form fields, with the matching content type.</summary>
    public WebRequest SetForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var sb = new StringBuilder();
        foreach (var field in fields)
        {
            if (sb.Length > 0)
                sb.Append('&');
            sb.Append(System.Net.WebUtility.UrlEncode(field.Key)).Append('=')
              .Append(System.Net.WebUtility.UrlEncode(field.Value ?? ""));
        }
        Body = Encoding.UTF8.GetBytes(sb.ToString());
        SetHeader("Content-Type", "application/x-www-form-urlencoded");
        return this;
    }

    /// <summary>
    /// Starts the exchange; <paramref name="onComplete"/> runs once, on the main thread, with the
    /// answer or with no answer. A request is sent only once.
    /// </summary>
    public void Send(Action<WebResponse> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (Interlocked.Exchange(ref _sent, 1) != 0)
            throw new InvalidOperationException("This request has already been sent.");
        var world = World.Current;
        _ = Task.Run(() => RunAsync(world, onComplete));
    }

    private async Task RunAsync(World world, Action<WebResponse> onComplete)
    {
        WebResponse response;
        try
        {
            response = await ExchangeAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            response = NoAnswer("The request failed: " + ex.Message);
        }
        if (!world.IsAlive)
        {
            Log.Debug($"Web answer to {Method} {SafeAddress()} dropped: the world that sent it has ended.");
            return;
        }
        world.Post(() =>
        {
            _response = response;
            onComplete(response);
        });
    }

    private async Task<WebResponse> ExchangeAsync()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return NoAnswer("Not an http or https address: \"" + Url + "\"");

        using var message = BuildMessage(uri);
        using var deadline = new CancellationTokenSource(Timeout);
        try
        {
            using var answer = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, deadline.Token)
                                            .ConfigureAwait(false);
            string text = await answer.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            int code = (int)answer.StatusCode;
            string reason = string.IsNullOrEmpty(answer.ReasonPhrase) ? answer.StatusCode.ToString() : answer.ReasonPhrase;
            return new WebResponse(this, code, reason, text);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return NoAnswer("No answer within " + Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        }
        catch (HttpRequestException ex)
        {
            return NoAnswer("Could not reach the server: " + ex.Message);
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        string? contentType = null;
        var contentHeaders = new List<KeyValuePair<string, string>>();
        foreach (var header in _headers)
        {
            if (string.Equals(header.Key, "Content-Type", StringComparison.OrdinalIgnoreCase))
                contentType = header.Value;
            else if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value))
                contentHeaders.Add(header); // Content-Language and the like belong to the body
        }

        bool hasBody = Body != null || (Method != "GET" && Method != "HEAD" && contentType != null);
        if (hasBody)
        {
            var content = new ByteArrayContent(Body ?? Array.Empty<byte>());
            if (contentType != null)
                content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            foreach (var header in contentHeaders)
                content.Headers.TryAddWithoutValidation(header.Key, header.Value);
            message.Content = content;
        }
        return message;
    }

    private WebResponse NoAnswer(string why) => new(this, 0, why, "");

    // Scheme, host and path only: a query may carry a token.
    private string SafeAddress() =>
        Uri.TryCreate(Url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : "(not an address)";
}
