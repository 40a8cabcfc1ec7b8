/*
 * Checks what the fight view tells the player: markers for enemies out of sight, a glow on the
 * side a blow came from, a crosshair at the distance of the enemy in the gun's line, and a marker
 * for kills. Each test places enemies at chosen spots and turns off their navigation agents, so
 * they stand still and the geometry stays exact. Blows, deaths and shots are then triggered by
 * direct calls, and a few frames run so that the view can pick them up before its state is read.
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
        enemy.GetComponent<Platform.Navigation.NavigationAgent>()!.Enabled = false;
        arena.RunFrames(2);
        var view = arena.World.FindObjectOfType<FightView>()!;

        Assert.Equal(marked ? 1 : 0, view.MarkersShown);
        // Strikes by direct call, so the blow lands even from 14 units away and the view has to
        // work out the side from where the enemy stands.
        enemy.MeleeDamage();
        arena.RunFrames(1);
        Assert.Equal(side, view.LastGlowSide);
        Assert.True(view.glows[side]!.Enabled);
    }

    /// <summary>
    /// Red's lead over the stronger of green and blue is -0.28 on bare grass, 0 on marshmallow,
    /// 0.15 on chocolate and -0.3 on the sky. None reaches the limits set for the edge, so the glow
    /// has to supply the difference.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Grounds => new()
    {
        // what is behind the screen's edge (the sunny grass, marshmallow, chocolate, a pale sky), reduced motion
        { "grass", 0.72f, 1f, 0.64f, false },
        { "grass", 0.72f, 1f, 0.64f, true },
        { "marshmallow", 0.98f, 0.96f, 0.98f, false },
        { "marshmallow", 0.98f, 0.96f, 0.98f, true },
        { "chocolate", 0.35f, 0.2f, 0.12f, false },
        { "chocolate", 0.35f, 0.2f, 0.12f, true },
        { "sky", 0.7f, 0.85f, 1f, true },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void A_blow_reads_red_at_the_edge_it_came_from_over_any_ground_calmer_but_plain_with_reduced_motion(string ground, float r, float g, float b, bool calm)
    {
        using var arena = new ArenaWorld();
        Plorvex.PlayerData.DesktopSettings.Of(arena.World)!.SetReducedMotion(calm);
        arena.RunFrames(2);
        var enemy = arena.Place(arena.Enemies.Gummy[0], new Vector3(-3f, 0f, 0f));
        enemy.GetComponent<Platform.Navigation.NavigationAgent>()!.Enabled = false;
        arena.RunFrames(2);
        var view = arena.World.FindObjectOfType<FightView>()!;
        enemy.MeleeDamage();
        // A tenth of a second on, when the eye has found it.
        arena.RunFrames(6);

        var glow = view.glows[0]!;
        Assert.True(glow.Enabled, $"no glow on the left over {ground}");
        // Samples one hundredth of the way in from the left, where the enemy at x = -3 should
        // light the edge.
        var edge = Composite(glow, new Platform.Rendering.Color(r, g, b), 0.01f);
        // Measures redness as the lead over the stronger other channel, because a pale ground has
        // plenty of red without looking red. Reduced motion gets a lower limit to match its weaker
        // glow.
        Assert.True(edge.R - MathF.Max(edge.G, edge.B) > (calm ? 0.3f : 0.45f), $"over {ground} the edge reads {edge}, not red");
        // The glow is a band, not a line: two fifths in it still shows.
        var inside = Composite(glow, new Platform.Rendering.Color(r, g, b), 0.45f);
        Assert.True(inside.R - MathF.Max(inside.G, inside.B) > 0.12f, $"over {ground} the band reads {inside}");
        Assert.Equal(calm ? 0.7f : 1f, FightView.GlowStrength(0.1f, calm), 3);
        // The glow must still be there at 0.1 s and be exactly 0 by 2 s, with or without reduced
        // motion.
        Assert.True(FightView.GlowStrength(0.1f, calm) > 0f && FightView.GlowStrength(2f, calm) == 0f);

        // Works out the colour at x, a fraction of the glow's width, by laying the sprite's layers
        // over the ground in their own order. Height is ignored. Each layer is tinted by the
        // image's colour, and its alpha is multiplied by the image's, so a fading glow weakens all
        // its layers.
        static Platform.Rendering.Color Composite(Platform.UI.Image glow, Platform.Rendering.Color under, float x)
        {
            var (cr, cg, cb) = (under.R, under.G, under.B);
            foreach (var layer in glow.Sprite!.Layers)
            {
                if (x < layer.Area.X || x > layer.Area.X + layer.Area.Width)
                {
                    continue;
                }
                var a = layer.Color.A * glow.Color.A;
                // Moves the channel towards the layer by its alpha: 0.35 under a full red at alpha
                // 0.5 becomes 0.35 + 0.65 * 0.5 = 0.675. The result is the ground for the next
                // layer.
                cr += (layer.Color.R * glow.Color.R - cr) * a;
                cg += (layer.Color.G * glow.Color.G - cg) * a;
                cb += (layer.Color.B * glow.Color.B - cb) * a;
            }
            return new Platform.Rendering.Color(cr, cg, cb);
        }
    }

    public static TheoryData<string, float, float, bool> Aims => new()
    {
        // where an enemy stands (sideways from the gun's line, the player at the middle facing +z), whether the
        // crosshair sits at its distance
        { "close, in line", 0f, 3f, true },
        { "close, just beside the line", 0.3f, 2.5f, true },
        { "mid-way, in line", -0.2f, 9f, true },
        { "close, well to the side", 5f, 3f, false },
        { "behind", 0f, -3f, false },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void The_crosshair_sits_on_the_gun_s_line_at_the_nearest_enemy_it_passes_so_a_close_one_under_it_is_hit(string where, float x, float z, bool onIt)
    {
        using var arena = new ArenaWorld();
        arena.RunFrames(2);
        var muzzle = arena.World.FindWithTag(Plorvex.GameTags.Gun)!.Transform.Find(Guns.MuzzleName)!.Position;
        // Sideways, the enemy is placed from the muzzle, so x = 0 is exactly in the gun's line.
        // Its z counts from the arena's origin, which is why the expected distance below subtracts
        // the muzzle's z.
        var enemy = arena.Place(arena.Enemies.Gummy[0], new Vector3(muzzle.X + x, 0f, z));
        enemy.GetComponent<Platform.Navigation.NavigationAgent>()!.Enabled = false;
        arena.RunFrames(2);
        var view = arena.World.FindObjectOfType<FightView>()!;

        if (onIt)
        {
            // The distance runs from the muzzle and is never expected below NearestAim, however
            // close the enemy stands.
            Assert.Equal(MathF.Max(z - muzzle.Z, FightView.NearestAim), view.AimedDistance, 1);
            // The crosshair is drawn where the camera sees that point of the line.
            var camera = arena.World.Rendering.ActiveCamera!;
            var point = camera.WorldToScreenPoint(muzzle + new Vector3(0f, 0f, view.AimedDistance));
            var drawn = view.crosshair!.GetComponent<Platform.UI.RectTransform>()!.ScreenRect.Center;
            Assert.True(Vector2.Distance(drawn, new Vector2(point.X, point.Y)) < 2f, $"{where}: drawn at {drawn}, the line at {point}");

            // And the shot goes there: the enemy under the crosshair falls to one bullet.
            arena.Gun.FireShot();
            // Gives the bullet up to 240 frames to arrive and stops as soon as the enemy is dead.
            for (var i = 0; i < 240 && !enemy.dead; i++)
            {
                arena.RunFrames(1);
            }
            Assert.True(enemy.dead, $"{where}: the shot missed the enemy under the crosshair");
        }
        else
        {
            // With no enemy in the gun's line ahead, the aim rests at its default distance.
            Assert.Equal(FightView.AimDistance, view.AimedDistance);
        }
    }

    [Fact]
    public void A_hit_marker_shows_round_the_crosshair_for_each_kill_then_goes()
    {
        using var arena = new ArenaWorld();
        arena.RunFrames(2);
        var view = arena.World.FindObjectOfType<FightView>()!;
        var enemy = arena.Place(arena.Enemies.Gummy[0], new Vector3(0f, 0f, 6f));
        enemy.GetComponent<Platform.Navigation.NavigationAgent>()!.Enabled = false;
        arena.RunFrames(2);
        // Hidden before the kill, so the marker seen afterwards can only come from it.
        Assert.False(view.hitMarker!.Enabled);

        enemy.Dead();
        arena.RunFrames(2);
        Assert.True(view.hitMarker.Enabled);
        arena.RunFrames(60);
        Assert.False(view.hitMarker.Enabled);
    }

    [Fact]
    public void Nearer_enemies_get_larger_markers()
    {
        using var arena = new ArenaWorld();
        arena.RunFrames(2);
        foreach (var z in new[] { -5f, -25f })
        {
            // A z of -5 gives x = -1, and -25 gives x = -5. Both enemies therefore stand behind
            // the player in the same direction and differ only in distance.
            var enemy = arena.Place(arena.Enemies.Gummy[0], new Vector3(z / 5f, 0f, z));
            enemy.GetComponent<Platform.Navigation.NavigationAgent>()!.Enabled = false;
        }
        arena.RunFrames(2);
        var view = arena.World.FindObjectOfType<FightView>()!;

        Assert.Equal(2, view.MarkersShown);
        // Slot 0 is read as the near enemy and slot 1 as the far one, which is also the order they
        // were placed in.
        var near = view.markers[0].GetComponent<Platform.UI.RectTransform>()!.SizeDelta.X;
        var far = view.markers[1].GetComponent<Platform.UI.RectTransform>()!.SizeDelta.X;
        Assert.True(near > far, $"{near} > {far}");
    }
}
