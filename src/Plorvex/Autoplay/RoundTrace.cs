using System.Numerics;
using Plorvex.Arena;
using Plorvex.Platform.Hosting;

namespace Plorvex.Autoplay;

/// <summary>
/// What an arena round is at the end of each of its fixed steps: kills, shots, health, whether the player has died,
/// the round's clock, the enemies about and where they and the player's aim are. Two runs of the same seed and the
/// same controls must give the same list, step for step, at every frame rate and in every build.
/// </summary>
public sealed class RoundTrace : WorldSystem
{
    /// <summary>One step's state; positions are exact, so a difference anywhere shows.</summary>
    public readonly record struct Step(int Index, int Kills, int Shots, float Health, float Shield, bool Dead, float Seconds, int Enemies, Vector3 EnemySum, Vector3 Aim);

    private readonly List<Step> _steps = new(4096);
    private readonly List<Platform.Objects.GameObject> _enemies = new(256);

    public IReadOnlyList<Step> Steps => _steps;

    protected override void FixedStep()
    {
        if (World.FindWithTag(GameTags.Player)?.GetComponent<CharacterMover>() is not { } mover
            || World.FindObjectOfType<ScoreManager>() is not { } score)
        {
            return;
        }
        var gun = World.FindWithTag(GameTags.Gun)?.GetComponent<Guns>();
        _enemies.Clear();
        World.Objects.FindAllWithTag(GameTags.Enemy, _enemies);
        var sum = Vector3.Zero;
        foreach (var enemy in _enemies)
        {
            sum += enemy.Transform.Position;
        }
        _steps.Add(new Step(mover.Controls.StepsRead, score.kills, gun?.shotsFired ?? 0, mover.health, mover.shield, mover.gameOver, score.timer,
            _enemies.Count, sum, mover.Transform.Forward));
    }

    /// <summary>The first step at which two traces part, or -1 when they agree over the shorter one.</summary>
    public static int FirstDifference(IReadOnlyList<Step> a, IReadOnlyList<Step> b)
    {
        var count = Math.Min(a.Count, b.Count);
        for (var i = 0; i < count; i++)
        {
            if (a[i] != b[i])
            {
                return i;
            }
        }
        return -1;
    }
}
