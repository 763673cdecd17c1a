namespace Splashfield.Platform.Services;

/// <summary>A successful GET whose body was text.</summary>
public sealed record HttpTextResponse(int StatusCode, string? ContentType, string Text);
