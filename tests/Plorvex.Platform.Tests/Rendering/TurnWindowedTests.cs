/*
 * Draws a small scene through a real window, saves it as a picture and finds coloured markers in
 * it to confirm which way a turn goes on screen. A red sphere fixes where +X is drawn, a blue one
 * turns at the centre, and a black one attached to it swings round as its nose. The picture is
 * read from the saved file once the window is closed. The turned object's forward vector is
 * compared as well, so the drawing and the maths must agree.
 */
using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Xunit.Abstractions;

namespace Plorvex.Platform.Tests.Rendering;

/// <summary>
/// Looks down on a turning pointer in a real window (Xvfb or the machine's display) with forward at the top of the
/// picture, and reads where its nose ends up: the drawn picture must agree with the axes <see cref="Transform"/>
/// documents. Skipped where no display exists; the screenshot stays in the temp folder for a person to look at.
/// </summary>
[Collection("World")]
public sealed class TurnWindowedTests(ITestOutputHelper output)
{
    private const int Size = 400;

    private sealed class Turner : Component
    {
        public float DegreesPerFrame { get; set; }

        protected internal override void LateUpdate() => Transform.Rotate(new Vector3(0f, DegreesPerFrame, 0f));
    }

    [SkippableTheory]
    [InlineData(2f, true)]
    [InlineData(-2f, false)]
    public void Seen_from_above_a_positive_turn_is_clockwise_and_right_is_drawn_on_the_right(float degreesPerFrame, bool noseEndsRight)
    {
        // Two ways to skip: a reason known beforehand, and below it a window that fails to open.
        // Only the two exception types named there count as having no window; others still fail
        // the test.
        Skip.If(TestWorlds.WindowUnavailableReason is not null, TestWorlds.WindowUnavailableReason);
        TestWorld window;
        try
        {
            window = TestWorlds.Windowed(Size, Size);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            throw new SkipException("no window: " + ex.Message);
        }
        var shots = Path.Combine(Path.GetTempPath(), "plorvex-turn-shots");
        Directory.CreateDirectory(shots);
        // The angle in the name keeps the two cases from overwriting each other's picture.
        var path = Path.Combine(shots, $"turn-{degreesPerFrame}.png");
        // An earlier run's picture must not be read in place of this one. Deleting a file that
        // doesn't exist does nothing.
        File.Delete(path);
        Vector3 forward;
        using (window)
        {
            var world = window.World;
            var camera = world.CreateObject("Above");
            camera.AddComponent<Camera>(c => c.BackgroundColor = Color.White);
            camera.Transform.Position = new Vector3(0f, 20f, 0f);
            // Looking straight down leaves the default up direction useless, so +Z is given as up;
            // that puts +Z at the top and +X on the right.
            camera.Transform.Rotation = Transform.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
            Marker(world, "Right marker", new Vector3(6f, 0f, 0f), new Color(1f, 0f, 0f));
            var pointer = Marker(world, "Pointer", Vector3.Zero, new Color(0f, 0f, 1f));
            pointer.AddComponent<Turner>(t => t.DegreesPerFrame = degreesPerFrame);
            var nose = Marker(world, "Nose", new Vector3(0f, 0f, 4f), new Color(0f, 0f, 0f));
            // The pointer is still unturned at the origin, so the nose starts four units straight
            // ahead of it. A clockwise turn of 60 degrees then takes it to about x = 3.5, z = 2.
            nose.Transform.SetParent(pointer.Transform);
            // 30 turns of 2 degrees: a sixth of a full turn.
            window.RunFrames(30);
            // Both the screenshot and the forward vector have to be taken before the window and
            // its world are disposed.
            window.Screenshot(path);
            forward = pointer.Transform.Forward;
        }
        output.WriteLine($"screenshot: {path}");

        // The limits leave room for slight colour shifts, while the white background and the blue
        // pointer match neither test.
        var red = Centroid(path, c => c.R > 200 && c.G < 60 && c.B < 60);
        var black = Centroid(path, c => c.R < 40 && c.G < 40 && c.B < 40);
        const float middle = Size / 2f;
        Assert.True(red.X > middle + 50f, $"+X should be drawn right of the middle, is at {red}");
        Assert.Equal(noseEndsRight, black.X > middle);
        // Image rows count downwards, so the top half has the smaller Y.
        Assert.True(black.Y < middle - 20f, $"a sixth of a turn keeps the nose in the top half, is at {black}");
        Assert.Equal(noseEndsRight, forward.X > 0f);
    }

    private static GameObject Marker(World world, string name, Vector3 position, Color color)
    {
        var marker = world.CreateObject(name);
        marker.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Sphere(0.7f);
            // Unlit and without shadows, a marker keeps its flat colour, which the colour matching
            // needs; shading could turn parts of the others nearly black.
            r.SharedMaterial = new Material(color, ShaderKind.Unlit);
            r.CastShadows = false;
        });
        marker.Transform.Position = position;
        return marker;
    }

    private static Vector2 Centroid(string path, Func<Raylib_cs.Color, bool> match)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            var sum = Vector2.Zero;
            var count = 0;
            // Every second pixel in both directions is enough for a centre and cuts the calls to a
            // quarter.
            for (var y = 0; y < image.Height; y += 2)
            {
                for (var x = 0; x < image.Width; x += 2)
                {
                    if (match(Raylib_cs.Raylib.GetImageColor(image, x, y)))
                    {
                        sum += new Vector2(x, y);
                        count++;
                    }
                }
            }
            // Fails with a clear message when the marker is missing, and also keeps the division
            // below from dividing by zero.
            Assert.True(count > 10, $"the marker is not in {path}");
            return sum / count;
        }
        finally
        {
            // The pixels lie in native memory that the garbage collector doesn't free, so they are
            // released even when the assertion throws.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
