namespace Plorvex.Platform.GameServices;

/// <summary>
/// What a game service shared by many players offers beyond <see cref="IGameServiceClient"/>: rounds the server
/// times itself, boards with everyone's scores and the player's own rank, and a display name. Called on the main
/// thread; nothing here waits for the network, and every answer arrives on the main thread at a later frame.
/// </summary>
public interface IOnlineGameService
{
    /// <summary>Whether the server answered the last time it was asked.</summary>
    OnlineStatus Status { get; }

    /// <summary>The player's name on the server; null until the server has told it.</summary>
    string? OnlineName { get; }

    /// <summary>The server's operators hid the player from the boards and said so; their bests count on no board.</summary>
    bool HiddenFromBoards => false;

    /// <summary>The boards as last read from the server, in catalogue order; null before the first read or when it failed.</summary>
    IReadOnlyList<OnlineBoard>? Boards { get; }

    /// <summary>Raised on the main thread when a board read has finished, well or not.</summary>
    event Action? BoardsChanged;

    /// <summary>A round has started; the server's clock for it starts when the server hears of it.</summary>
    void RoundStarted();

    /// <summary>
    /// The open round ended with <paramref name="outcome"/> (the whole round, counting what came before a continue).
    /// Not <paramref name="final"/> while a continue may still follow: a later call replaces it, and
    /// <see cref="RoundClosed"/> or the next round makes it final.
    /// </summary>
    void RoundEnded(RoundOutcome outcome, bool final);

    /// <summary>The round is over for good (its arena was left); a result held for a continue is sent.</summary>
    void RoundClosed();

    /// <summary>Asks the server for every board; <see cref="BoardsChanged"/> follows.</summary>
    void RequestBoards();

    /// <summary>Why the server would refuse <paramref name="name"/>, or null when it is a valid name.</summary>
    string? CheckName(string name);

    /// <summary>Asks the server to rename the player; <paramref name="done"/> gets null when it did, else the reason it did not.</summary>
    void Rename(string name, Action<string?> done);
}
