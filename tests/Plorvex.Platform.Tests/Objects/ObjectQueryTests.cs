/*
 * Covers how objects are looked up and how transforms relate to each other. The first test checks
 * searches by tag and type against active and inactive objects; the others check child order,
 * world positions under a moved parent, Euler angle conversion and LookAt. Each test that needs
 * objects creates its own world, and positions are compared with a small tolerance.
 */
using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Objects;

[Collection("World")]
public sealed class ObjectQueryTests
{
    private sealed class Marker : Component;

    [Fact]
    public void Finding_by_tag_and_type_sees_active_objects_unless_asked_for_inactive_ones()
    {
        using var t = new TestWorld();
        var active = t.World.CreateObject("active");
        active.Tag = "Enemy";
        var hidden = t.World.CreateObject("hidden");
        hidden.Tag = "Enemy";
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);

        // Both objects carry the tag, so getting the active one, and only that one, shows that the
        // hidden object is skipped.
        Assert.Same(active, t.World.FindWithTag("Enemy"));
        Assert.Single(t.World.Objects.FindAllWithTag("Enemy"));
        Assert.Null(t.World.FindObjectOfType<Marker>());
        Assert.NotNull(t.World.FindObjectOfType<Marker>(includeInactive: true));

        active.Tag = "Player";
        // Changing the tag has to take effect at once: the old tag finds nothing and the new one
        // finds the object.
        Assert.Null(t.World.FindWithTag("Enemy"));
        Assert.Same(active, t.World.FindWithTag("Player"));
    }

    [Fact]
    public void Children_keep_their_order_and_world_pose_follows_the_parent()
    {
        using var t = new TestWorld();
        var parent = t.World.CreateObject("parent");
        var names = new[] { "zero", "one", "two" };
        foreach (var name in names)
        {
            t.World.CreateObject(name, parent.Transform);
        }
        Assert.Equal(names, parent.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal("one", parent.Transform.GetChild(1).GameObject.Name);

        var child = parent.Transform.GetChild(0);
        // The quarter turn about Y swings +Z onto +X, so the child's offset of 2 along Z becomes 2
        // along X, and 10 + 2 = 12.
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        AssertClose(new Vector3(12, 0, 0), child.Position);

        child.SetParent(null, worldPositionStays: true);
        AssertClose(new Vector3(12, 0, 0), child.Position);
        Assert.Equal(2, parent.Transform.ChildCount);
        // Putting a parent under its own child would close a loop in the hierarchy, so it has to
        // be refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform.GetChild(0)));
    }

    /// <summary>
    /// Compares rotations, not angles, since different angle triples can describe the same
    /// rotation. The absolute value is needed because q and -q are the same rotation too; 0.9999
    /// allows a difference of about 1.6 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(10f, 200f, 30f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Look_rotation_faces_forward_along_the_target()
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("looker");
        go.Transform.Position = new Vector3(1, 0, 1);
        // LookAt takes a point, not a direction: from (1, 0, 1) to (1, 0, 5) is straight along +Z,
        // and the second target lies straight along -X.
        go.Transform.LookAt(new Vector3(1, 0, 5));
        AssertClose(Vector3.UnitZ, go.Transform.Forward);
        go.Transform.LookAt(new Vector3(-3, 0, 1));
        AssertClose(-Vector3.UnitX, go.Transform.Forward);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
