namespace Platform.Services.Share;

/// <summary>What one share handed to the share sheet: a file (or none), a subject and a text.</summary>
public sealed record ShareContent(string? FilePath, string Subject, string Text);
