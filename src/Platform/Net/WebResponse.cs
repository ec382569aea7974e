namespace Platform.Net;

/// <summary>
/// What came back for a <see cref="WebRequest"/>. When the transport failed or timed out there
/// is no answer: <see cref="StatusCode"/> is 0 and <see cref="Message"/> says why.
/// </summary>
public sealed class WebResponse
{
    internal WebResponse(WebRequest request, int statusCode, string message, string text)
    {
        Request = request;
        StatusCode = statusCode;
        Message = message;
        Text = text;
    }

    public WebRequest Request { get; }

    /// <summary>The tag attached to the request.</summary>
    public object? Tag => Request.Tag;

    /// <summary>The HTTP status code, or 0 when no answer came.</summary>
    public int StatusCode { get; }

    /// <summary>Whether a server answered at all (whatever its status).</summary>
    public bool HasAnswer => StatusCode != 0;

    /// <summary>A 2xx answer.</summary>
    public bool IsSuccess => StatusCode >= 200 && StatusCode <= 299;

    /// <summary>The status line's reason ("Not Found"), or why no answer came.</summary>
    public string Message { get; }

    /// <summary>The answer body as text ("" when there is none).</summary>
    public string Text { get; }

    public override string ToString()
        => HasAnswer ? Request.Method + " " + Request.Url + " -> " + StatusCode + " " + Message
                     : Request.Method + " " + Request.Url + " -> no answer: " + Message;
}
