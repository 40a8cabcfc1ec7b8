using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Rendering;

/// <summary>A model's still picture, drawn on the CPU: what is in front shows, the model fills the square, the rest stays clear.</summary>
[Collection("World")]
public sealed class ModelPictureTests : IDisposable
{
    private const int Side = 64;
    private readonly TestWorld _test = new();

    public void Dispose() => _test.Dispose();

    private GameObject Part(Transform? parent, string name, Mesh mesh, Color color, Vector3 at)
    {
        var part = _test.World.CreateObject(name, parent);
        part.Transform.LocalPosition = at;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = new Material(color);
        });
        return part;
    }

    private static (int R, int G, int B, int A) At(byte[] pixels, int x, int y)
    {
        var i = (y * Side + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public static TheoryData<string, float, bool> Views => new()
    {
        // how the pair is seen (yaw in degrees), whether the red box (nearer the front, +z) hides the green one behind it
        { "face on", 0f, true },
        { "from behind", 180f, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void What_is_nearer_the_viewer_shows_the_model_fills_the_square_and_the_corners_stay_clear(string view, float yaw, bool redInFront)
    {
        var root = _test.World.CreateObject("Pair");
        Part(root.Transform, "Front", MeshFactory.Box(Vector3.One), new Color(1f, 0f, 0f), new Vector3(0f, 0f, 0.5f));
        Part(root.Transform, "Back", MeshFactory.Box(Vector3.One), new Color(0f, 1f, 0f), new Vector3(0f, 0f, -0.6f));

        var pixels = ModelPicture.Draw(root.Transform, Side, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));

        Assert.Equal(Side * Side * 4, pixels.Length);
        var (r, g, _, a) = At(pixels, Side / 2, Side / 2);
        Assert.Equal(255, a);
        Assert.True(redInFront ? r > 100 && g < 40 : g > 100 && r < 40, $"{view}: the middle is ({r}, {g})");
        Assert.Equal(0, At(pixels, 0, 0).A);
        Assert.Equal(0, At(pixels, Side - 1, Side - 1).A);
        // Fitted to the square: the box's face reaches near both sides, not a speck in the middle.
        Assert.Equal(255, At(pixels, Side / 8, Side / 2).A);
        Assert.Equal(255, At(pixels, Side - 1 - Side / 8, Side / 2).A);
    }

    [Fact]
    public void A_hidden_part_and_a_root_without_meshes_draw_nothing()
    {
        var root = _test.World.CreateObject("Empty");
        Assert.All(ModelPicture.Draw(root.Transform, Side, Quaternion.Identity), b => Assert.Equal(0, b));

        var hidden = Part(root.Transform, "Hidden", MeshFactory.Box(Vector3.One), new Color(1f, 0f, 0f), Vector3.Zero);
        hidden.SetActive(false);
        Assert.All(ModelPicture.Draw(root.Transform, Side, Quaternion.Identity), b => Assert.Equal(0, b));
    }

    [Fact]
    public void Pictures_drawn_one_after_another_allocate_little_more_than_their_own_pixels()
    {
        var root = _test.World.CreateObject("Ball");
        Part(root.Transform, "Ball", MeshFactory.Sphere(0.5f, 24, 16), new Color(1f, 0.4f, 0.7f), Vector3.Zero);
        ModelPicture.Draw(root.Transform, Side, Quaternion.Identity);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var pixels = ModelPicture.Draw(root.Transform, Side, Quaternion.Identity);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(255, At(pixels, Side / 2, Side / 2).A);
        // The pixels themselves and a little bookkeeping; the depth and the finer colour grid alone are over 20 times that.
        Assert.InRange(allocated, pixels.Length, pixels.Length + 1024);
    }
}
