namespace Plorvex;

/// <summary>The game's scenes by build index.</summary>
public static class SceneIndex
{
    public const int MainMenu = 0;
    public const int Arena = 1;
    public const int RumbleArena = 2;
    public const int Tutorial = 3;
}
