namespace Plorvex.Server.Wire;

/// <summary>
/// Body of <c>POST /v1/link-codes/redeem</c> (<see cref="Secret"/> a link code) and <c>POST /v1/recovery-key/redeem</c>
/// (a recovery key): signs this device in as the player they belong to, with a token of its own, named
/// <see cref="DeviceName"/>. The answer is <see cref="PlayerCredentials"/>.
/// </summary>
public sealed record SignInRequest(string Secret, string? DeviceName);
