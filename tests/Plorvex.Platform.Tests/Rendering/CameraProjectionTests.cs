/*
 * Checks that the camera's conversions between world and screen agree with each other, with
 * hand-calculated positions and with the pixels really drawn. Place sets up a camera in a given
 * world, and the tests project points through it. The first two need no window; the last renders a
 * marker, saves a screenshot and compares the centre of the coloured pixels with
 * WorldToScreenPoint. Screen coordinates have y = 0 at the top, and the third component is the
 * depth along the view.
 */
using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Platform.Tests.Rendering;

[Collection("World")]
public sealed class CameraProjectionTests(ITestOutputHelper output)
{
    /// <summary>
    /// The position is set before LookAt, because the direction to the target depends on where the
    /// camera stands.
    /// </summary>
    private static Camera Place(World world, Vector3 position, Vector3 lookAt, float fieldOfView = 60f)
    {
        var camera = world.CreateObject("Camera").AddComponent<Camera>(c => c.FieldOfView = fieldOfView);
        camera.Transform.Position = position;
        camera.Transform.LookAt(lookAt);
        return camera;
    }

    /// <summary>
    /// The last pose looks almost straight down. The 0.01 offset keeps the view from being exactly
    /// parallel to the vertical axis, where the sideways direction would be undefined.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector2> Poses => new()
    {
        // camera position, looked-at point, field of view, screen size
        { new Vector3(0f, 10f, -12f), Vector3.Zero, 60f, new Vector2(1280f, 720f) },
        { new Vector3(5f, 2f, 3f), new Vector3(-4f, 0f, 20f), 45f, new Vector2(800f, 600f) },
        { new Vector3(0f, 30f, 0.01f), Vector3.Zero, 70f, new Vector2(1920f, 1080f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_back_meet_and_screen_rays_pass_through_the_point(Vector3 position, Vector3 lookAt, float fov, Vector2 screen)
    {
        using var t = new TestWorld();
        var camera = Place(t.World, position, lookAt, fov);
        // The last point lies 2 units in front of the camera, adding a near one to the points
        // around the target.
        Vector3[] points = [lookAt, lookAt + new Vector3(3f, 1f, -2f), lookAt + new Vector3(-6f, 0.5f, 4f), position + camera.Transform.Forward * 2f];

        foreach (var point in points)
        {
            var onScreen = camera.WorldToScreenPoint(point, screen);
            Assert.True(onScreen.Z > 0f, $"{point} is behind the camera");
            var back = camera.ScreenToWorldPoint(onScreen, screen);
            // The tolerance grows with depth beyond 1, since float rounding in the projection is
            // magnified with distance.
            Assert.True(Vector3.Distance(point, back) < 1e-3f * MathF.Max(1f, onScreen.Z), $"{point} came back as {back}");

            var ray = camera.ScreenPointToRay(new Vector2(onScreen.X, onScreen.Y), screen);
            Assert.Equal(position, ray.Origin);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            var toPoint = point - ray.Origin;
            // With a direction of length 1, the length of the cross product is the point's
            // distance from the ray's line.
            var offRay = Vector3.Cross(toPoint, ray.Direction).Length();
            Assert.True(offRay < 1e-3f * MathF.Max(1f, toPoint.Length()), $"{point} is {offRay} off the ray");
        }
    }

    [Fact]
    public void The_view_centre_and_edges_land_where_the_field_of_view_puts_them()
    {
        using var t = new TestWorld();
        var screen = new Vector2(1000f, 500f);
        var camera = Place(t.World, Vector3.Zero, Vector3.UnitZ, fieldOfView: 90f);

        var centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f), screen);
        // A point straight ahead lands at half of 1000 × 500, and the third value is its depth of
        // 10.
        Assert.Equal(new Vector3(500f, 250f, 10f), centre);
        // At 90° the top edge is as high as the point is far; up is towards the top of the screen.
        var top = camera.WorldToScreenPoint(new Vector3(0f, 10f, 10f), screen);
        Assert.Equal(0f, top.Y, 2);
        Assert.Equal(500f, top.X, 2);
        // +X is drawn to the right of a camera looking along +Z.
        Assert.True(camera.WorldToScreenPoint(new Vector3(2f, 0f, 10f), screen).X > 500f);
        var behind = camera.WorldToScreenPoint(new Vector3(0f, 0f, -3f), screen);
        // Points behind the camera get a negative depth, so callers can tell them by the sign.
        Assert.Equal(-3f, behind.Z, 4);
        var ray = camera.ScreenPointToRay(new Vector2(500f, 250f), screen);
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.Direction) < 1e-5f);
    }

    [SkippableFact]
    public void A_marker_is_drawn_at_the_pixel_world_to_screen_gives()
    {
        // Skipping instead of failing lets the suite run on machines that cannot open a window.
        Skip.If(TestWorlds.WindowUnavailableReason is not null, TestWorlds.WindowUnavailableReason);
        const int width = 800;
        const int height = 600;
        TestWorld window;
        try
        {
            window = TestWorlds.Windowed(width, height);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            throw new SkipException("no window: " + ex.Message);
        }
        var path = Path.Combine(Path.GetTempPath(), "plorvex-camera-marker.png");
        // Removes the picture of an earlier run, so a stale file cannot satisfy the check.
        // File.Delete does nothing if the file is missing.
        File.Delete(path);
        Vector3 expected;
        using (window)
        {
            var world = window.World;
            var camera = Place(world, new Vector3(2f, 6f, -9f), new Vector3(0f, 0f, 2f));
            camera.BackgroundColor = new Color(0f, 0f, 0f);
            var marker = world.CreateObject("Marker");
            // Off to the object's right (+X) and up, so a mirrored or flipped projection lands elsewhere.
            marker.Transform.Position = new Vector3(4f, 2f, 3f);
            marker.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshFactory.Sphere(0.3f);
                // Unlit magenta keeps its colour whatever the lighting and stands out from the
                // black background, which the pixel test below relies on.
                r.SharedMaterial = new Material(new Color(1f, 0f, 1f), ShaderKind.Unlit);
            });
            window.RunFrames(5);
            Assert.True(window.Screenshot(path));
            // Calculated before the window's world is disposed, with the same size as the
            // screenshot.
            expected = camera.WorldToScreenPoint(marker.Transform.Position, new Vector2(width, height));
        }
        output.WriteLine($"screenshot: {path}, expected marker at {expected}");

        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            var sum = Vector2.Zero;
            var count = 0;
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    // The thresholds leave room for slightly changed colours, while black pixels
                    // fail on red and blue.
                    if (c.R > 150 && c.B > 150 && c.G < 100)
                    {
                        sum += new Vector2(x, y);
                        count++;
                    }
                }
            }
            // Also guards the division below, as a picture without marker pixels has a count of
            // zero.
            Assert.True(count > 20, $"only {count} marker pixels");
            var centre = sum / count;
            // The average of the matching pixels is the marker's centre. Four pixels of slack
            // allow for rounding and for the slight stretching of a sphere away from the middle of
            // the view.
            Assert.True(Vector2.Distance(centre, new Vector2(expected.X, expected.Y)) < 4f, $"marker drawn at {centre}, expected {expected}");
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, hence the
            // finally.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
