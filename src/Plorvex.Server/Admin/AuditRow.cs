namespace Plorvex.Server.Admin;

/// <summary>One operator action as the audit table keeps it; <see cref="Before"/> and <see cref="After"/> are JSON.</summary>
public sealed record AuditRow(long AuditId, DateTimeOffset At, string Operator, string Action, long? PlayerId, Guid? RoundId, string Reason,
    string? Before, string? After);
