namespace Backend.Http;

/// <summary>A refused request: answered with the error object and <see cref="Status"/>; nothing has been written.</summary>
internal sealed class ApiException(int status, string name, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Name { get; } = name;
    public int RetryAfterSeconds { get; init; }

    public static ApiException BadRequest(string name, string message) => new(400, name, message);
}
