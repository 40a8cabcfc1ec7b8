/*
 * Checks how a transform combines its pose with its parent's and when its version number moves.
 * One test rebuilds the expected world matrix by hand from scale, rotation and position; the other
 * shows that writing back an unchanged pose costs no new version, while a real change counts once
 * for the transform and once for its child.
 */
using System.Numerics;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Objects;

[Collection("World")]
public sealed class TransformPoseTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(30f, -70f, 12f, 2f, 0.5f, 1.5f)]
    [InlineData(179f, 45f, -90f, 0.2f, 3f, 0.7f)]
    public void A_child_lands_where_scale_then_rotation_then_position_put_it(float x, float y, float z, float sx, float sy, float sz)
    {
        using var test = new TestWorld();
        var parent = test.World.CreateObject("Parent").Transform;
        parent.LocalPosition = new Vector3(1f, 2f, 3f);
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, -0.4f);
        parent.LocalScale = new Vector3(1.5f, 1f, 0.5f);
        var child = test.World.CreateObject("Child", parent).Transform;
        // The method takes yaw, pitch and roll in that order, in radians, so Y is passed before X.
        var rotation = Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);
        var scale = new Vector3(sx, sy, sz);
        child.SetLocalPose(new Vector3(-2f, 0.5f, 4f), rotation, scale);

        // System.Numerics multiplies row vectors from the left, so the leftmost matrix acts first:
        // scale, then rotation, then translation, and the child's matrix before the parent's.
        Matrix4x4 Local(Vector3 p, Quaternion r, Vector3 s) => Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
        var expected = Local(new Vector3(-2f, 0.5f, 4f), Quaternion.Normalize(rotation), scale) * Local(parent.LocalPosition, parent.LocalRotation, parent.LocalScale);
        var actual = child.LocalToWorldMatrix;
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                // The whole matrix is compared because a rotated child under an unevenly scaled
                // parent is sheared, which position, rotation and scale alone could not show.
                Assert.Equal(expected[row, column], actual[row, column], 4);
            }
        }
    }

    [Fact]
    public void Setting_the_pose_a_transform_already_has_changes_nothing_and_a_real_change_reaches_the_children()
    {
        using var test = new TestWorld();
        var body = test.World.CreateObject("Body").Transform;
        var eye = test.World.CreateObject("Eye", body).Transform;
        eye.LocalPosition = new Vector3(0f, 1f, 0.3f);
        // Read after the eye has been placed, since that assignment is itself a change.
        var bodyVersion = body.Version;
        var eyeVersion = eye.Version;

        body.LocalPosition = body.LocalPosition;
        body.LocalRotation = body.LocalRotation;
        body.LocalScale = body.LocalScale;
        body.SetLocalPose(body.LocalPosition, body.LocalRotation, body.LocalScale);
        Assert.Equal(bodyVersion, body.Version);
        Assert.Equal(eyeVersion, eye.Version);

        body.SetLocalPose(new Vector3(0f, 0.1f, 0f), Quaternion.CreateFromYawPitchRoll(0f, 0f, 0.2f), new Vector3(1f, 1.1f, 1f));
        // Position, rotation and scale change together in one call, so the version rises by one,
        // not three.
        Assert.Equal(bodyVersion + 1, body.Version);
        Assert.Equal(eyeVersion + 1, eye.Version);
        Assert.True(Vector3.Distance(body.TransformPoint(eye.LocalPosition), eye.Position) < 1e-5f);
    }
}
