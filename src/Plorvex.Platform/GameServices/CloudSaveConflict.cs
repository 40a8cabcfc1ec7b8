namespace Plorvex.Platform.GameServices;

/// <summary>This computer's save and the server's both changed since they last agreed; the player picks one.</summary>
public sealed record CloudSaveConflict(CloudSaveSide ThisComputer, CloudSaveSide Cloud);
