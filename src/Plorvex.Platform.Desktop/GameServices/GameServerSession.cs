namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>The game server in use this run: its address, its API, how it answers and who the player is on it.</summary>
internal sealed record GameServerSession(Uri Server, string Key, GameServerApi Api, ServerConnection Connection, ServerSignIn SignIn);
