/*
 * Checks the ribbon that a trail renderer draws behind a moving object: its length, fading and
 * narrowing, how it dies away at rest, and how it restarts after a jump. The constructor sets up a
 * camera and a shot that a small component pushes along +X, 0.1 units a frame. Tests step the
 * frames, then compare the trail's stored points with the segments found in the last frame. Many
 * of the expected numbers follow from the speed and the trail's half-second life.
 */
using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Rendering;

[Collection("World")]
public sealed class TrailRendererTests : IDisposable
{
    private const float Speed = 6f; // units per second, 0.1 per frame
    private static readonly Color Pink = new(1f, 0.4f, 0.7f);

    private readonly TestWorld _test = new();
    private readonly GameObject _shot;
    private readonly TrailRenderer _trail;

    public TrailRendererTests()
    {
        var camera = _test.World.CreateObject("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 10f, -10f);
        _shot = _test.World.CreateObject("Shot");
        _shot.AddComponent<Mover>();
        _trail = _shot.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 0.5f;
            t.StartWidth = 0.3f;
            // Below the 0.1 units covered in a frame, so the distance limit doesn't hold back
            // points while the shot moves.
            t.MinVertexDistance = 0.05f;
            t.Color = Pink;
        });
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The trail's material serves as the mark that tells its segments from other items in the
    /// frame.
    /// </summary>
    private List<RenderItem> Segments() =>
        _test.World.Rendering.LastFrame.Items.Where(i => i.Material == _trail.SharedMaterial).ToList();

    private sealed class Mover : Component
    {
        public bool Moving { get; set; } = true;

        protected internal override void Update()
        {
            if (Moving)
            {
                Transform.Position += new Vector3(Speed * World.Clock.DeltaTime, 0f, 0f);
            }
        }
    }

    [Fact]
    public void The_trail_follows_the_object_for_its_time_and_fades_and_narrows_towards_the_tail()
    {
        _test.RunFrames(60);

        var head = _shot.Transform.Position;
        Assert.Equal(6f, head.X, 2);
        // Samples live half a second: the oldest is about 3 units behind, all on the path.
        Assert.InRange(_trail.GetPoint(0).X, head.X - 3.1f, head.X - 2.8f);
        // The newest point may lag by one frame's step of 0.1, plus a little for rounding.
        Assert.InRange(_trail.GetPoint(_trail.PointCount - 1).X, head.X - 0.11f, head.X);
        for (var i = 0; i < _trail.PointCount; i++)
        {
            Assert.Equal(0f, _trail.GetPoint(i).Y);
        }

        // Sorted from head to tail, since the order of items in a frame isn't relied on. The shot
        // moves along +X, so a larger X means newer.
        var segments = Segments().OrderByDescending(s => s.World.Translation.X).ToList();
        Assert.True(segments.Count > 20);
        // The expected colour borrows the segment's own alpha, so this compares red, green and
        // blue only; alpha is checked below.
        Assert.All(segments, s => Assert.Equal(Pink with { A = s.Color.A }, s.Color));
        Assert.True(segments[0].Color.A > 0.9f, "the head is nearly the full colour");
        Assert.True(segments[^1].Color.A < 0.1f, "the tail has faded almost to clear");
        for (var i = 1; i < segments.Count; i++)
        {
            Assert.True(segments[i].Color.A <= segments[i - 1].Color.A, "alpha falls from head to tail");
        }
        // In System.Numerics the rows of a matrix are the transformed local axes, so the third
        // row's length is the segment's width and the first row's its length along the trail.
        var headWidth = new Vector3(segments[0].World.M31, segments[0].World.M32, segments[0].World.M33).Length();
        var tailWidth = new Vector3(segments[^1].World.M31, segments[^1].World.M32, segments[^1].World.M33).Length();
        Assert.True(headWidth > 0.25f && tailWidth < headWidth * 0.2f);
        // The segments join up into one ribbon from the tail to the object.
        var covered = segments.Sum(s => new Vector3(s.World.M11, s.World.M12, s.World.M13).Length());
        // The path is straight, so the segment lengths must add up to the distance from the oldest
        // point to the object; gaps or overlaps would change the sum.
        Assert.Equal(head.X - _trail.GetPoint(0).X, covered, 2);
    }

    [Fact]
    public void A_trail_behind_a_stopped_object_shrinks_away()
    {
        _test.RunFrames(30);
        _shot.GetComponent<Mover>()!.Moving = false;

        // Two frames more than the 30 that a point lives, so every point left while moving has
        // expired.
        _test.RunFrames(32);

        // One point stays with the object, and a segment needs two.
        Assert.Equal(1, _trail.PointCount);
        Assert.Empty(Segments());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reused_object_draws_no_streak_from_where_it_was(bool throughThePool)
    {
        _test.RunFrames(30);
        Assert.NotEmpty(Segments());

        if (throughThePool)
        {
            // What a pool does: switched off, moved to the new muzzle, switched on again.
            _shot.SetActive(false);
            // The jump happens while the object is off, so switching it on must start the trail
            // here and not join it to the old points.
            _shot.Transform.Position = new Vector3(-50f, 2f, 0f);
            _shot.SetActive(true);
        }
        else
        {
            _shot.Transform.Position = new Vector3(-50f, 2f, 0f);
            // Cleared after the move and before the next frame, so no point from the old place is
            // left to connect to.
            _trail.Clear();
        }
        _test.RunFrames(5);

        // Five frames carry the shot only from -50 to about -49.5, so a segment centred beyond -49
        // would have to stretch towards the old path.
        Assert.All(Segments(), s => Assert.True(s.World.Translation.X < -49f, "no segment reaches back to the old path"));
        Assert.InRange(_trail.GetPoint(0).X, -50.01f, -49.8f);
    }
}
