namespace Plorvex.Server.Wire;

/// <summary>
/// An error as problem details (<c>application/problem+json</c>). <see cref="Title"/> and <see cref="Detail"/> are
/// for people; a client decides by <see cref="Status"/>: 5xx, 429 and 503 are worth a retry after Retry-After,
/// other 4xx answers are final for that request.
/// </summary>
public sealed record ProblemReply(string Type, string Title, int Status, string? Detail);
