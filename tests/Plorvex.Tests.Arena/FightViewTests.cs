/*
 * Places enemies round a player who faces +z and checks what `FightView` shows: markers for
 * enemies out of view, and a glow on the side a blow came from. Each test builds its own
 * `ArenaWorld`, runs frames before and after placing enemies, then reads the view's counters and
 * arrays.
 */
using System.Numerics;
using Plorvex.Arena;

namespace Plorvex.Tests.Arena;

[Collection("World")]
public sealed class FightViewTests
{
    [Theory]
    // where the enemy stands (the player faces +z) → marked, glow side of its blow (0 left, 1 right, 2 ahead, 3 behind)
    [InlineData(0f, 8f, false, 2)]
    [InlineData(0f, -8f, true, 3)]
    [InlineData(14f, 0f, true, 1)]
    [InlineData(-14f, 0f, true, 0)]
    public void Enemies_out_of_view_are_marked_and_a_blow_lights_the_side_it_came_from(float x, float z, bool marked, int side)
    {
        using var arena = new ArenaWorld();
        arena.RunFrames(2);
        var enemy = arena.Place(arena.Enemies.Gummy[0], new Vector3(x, 0f, z));
        // With its agent off the enemy stays where it was put, so the bearing under test does not
        // drift.
        enemy.GetComponent<Platform.Navigation.NavigationAgent>()!.Enabled = false;
        arena.RunFrames(2);
        var view = arena.World.FindObjectOfType<FightView>()!;

        Assert.Equal(marked ? 1 : 0, view.MarkersShown);
        enemy.MeleeDamage();
        arena.RunFrames(1);
        Assert.Equal(side, view.LastGlowSide);
        Assert.True(view.glows[side]!.Enabled);
    }

    [Fact]
    public void Nearer_enemies_get_larger_markers()
    {
        using var arena = new ArenaWorld();
        arena.RunFrames(2);
        foreach (var z in new[] { -5f, -25f })
        {
            // Gives (-1, 0, -5) and (-5, 0, -25): one bearing behind the player at five times the
            // distance, so only distance can change the size.
            var enemy = arena.Place(arena.Enemies.Gummy[0], new Vector3(z / 5f, 0f, z));
            enemy.GetComponent<Platform.Navigation.NavigationAgent>()!.Enabled = false;
        }
        arena.RunFrames(2);
        var view = arena.World.FindObjectOfType<FightView>()!;

        Assert.Equal(2, view.MarkersShown);
        var near = view.markers[0].GetComponent<Platform.UI.RectTransform>()!.SizeDelta.X;
        var far = view.markers[1].GetComponent<Platform.UI.RectTransform>()!.SizeDelta.X;
        Assert.True(near > far, $"{near} > {far}");
    }
}
