namespace Plorvex.Platform.GameServices;

/// <summary>One side of a disagreement, as the player compares them: coins, items owned, total kills, last played and by which device.</summary>
public sealed record CloudSaveSide(int Coins, int Items, int TotalKills, DateTime? LastPlayed, string Device);
