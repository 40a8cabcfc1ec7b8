/*
 * Fixed paths are constants, each spelled out in full, while the two methods build on `Rounds` and
 * `Boards` and so follow a change there.
 */
namespace Plorvex.Server.Wire;

/// <summary>The server's paths, so client and server cannot drift apart.</summary>
public static class WireRoutes
{
    public const string Players = "/v1/players";
    public const string Me = "/v1/players/me";
    public const string MyName = "/v1/players/me/name";
    public const string MyAchievements = "/v1/players/me/achievements";
    public const string Rounds = "/v1/rounds";
    public const string Boards = "/v1/boards";
    public const string Health = "/healthz";
    public const string Ready = "/readyz";

    public static string RoundResult(Guid roundId) => $"{Rounds}/{roundId:D}/result";

    /// <summary>
    /// Escaping keeps the id within one path segment: `Board("a/b")` gives
    /// `/v1/boards/a%2Fb?top=10&amp;around=2`.
    /// </summary>
    public static string Board(string boardId, int top = 10, int around = 2) =>
        $"{Boards}/{Uri.EscapeDataString(boardId)}?top={top}&around={around}";
}
