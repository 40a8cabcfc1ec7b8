namespace Plorvex.Server.Admin;

/// <summary>An operator command that cannot be carried out, with the reason for the operator.</summary>
public sealed class AdminException(string message) : Exception(message);
