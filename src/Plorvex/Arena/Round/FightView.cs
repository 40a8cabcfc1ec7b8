using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;

namespace Plorvex.Arena;

/// <summary>
/// What a player needs to see the fight, drawn over the round: a crosshair on the gun's line (at the nearest enemy
/// the line passes close to, else far ahead, so it shows where a shot really goes up close too), a mark round it for
/// each hit, a marker at the screen's edge for every enemy out of view (pointing its way, larger the nearer it is),
/// and on each blow taken a short red glow on the side it came from with a small shake of the camera. Reduced motion
/// drops the shake and calms the glow.
/// </summary>
public sealed class FightView : Component
{
    /// <summary>How far ahead of the muzzle the crosshair sits, in world units.</summary>
    public const float AimDistance = 22f;
    public const float NearMarker = 84f;
    public const float FarMarker = 40f;
    /// <summary>Nearer than this a marker is at its largest; from <see cref="FarDistance"/> on at its smallest.</summary>
    public const float NearDistance = 4f;
    public const float FarDistance = 28f;
    public const float FlashSeconds = 0.45f;
    public const float CalmFlashSeconds = 0.8f;
    public const float ShakeSeconds = 0.25f;
    /// <summary>How long the hit marker shows after a kill.</summary>
    public const float HitMarkerSeconds = 0.3f;
    /// <summary>An enemy whose middle is this near the gun's line (sideways, in world units) is the one the crosshair sits on.</summary>
    public const float LineReach = 1.6f;
    /// <summary>The crosshair comes no nearer than this, where the line leaves the gun.</summary>
    public const float NearestAim = 1.5f;
    public const float ShakeAmplitude = 0.14f;

    public Image? crosshair;
    public Image? hitMarker;
    public List<Image> markers = new();
    /// <summary>Glows for a blow from the left, right, ahead and behind.</summary>
    public Image?[] glows = new Image?[4];
    public string[] markerSprites = [];

    private readonly List<GameObject> _enemies = new(256);
    private readonly List<(float Distance, float Bearing)> _outside = new(64);
    private Transform? _player;
    private Transform? _muzzle;
    private int _glowSide = -1;
    private double _glowStart = double.NegativeInfinity;
    private double _hitAt = double.NegativeInfinity;
    private double _shakeUntil = double.NegativeInfinity;
    private Transform? _shaken;
    private Vector3 _shakeBase;

    /// <summary>How many enemies the markers show now (for tests).</summary>
    public int MarkersShown { get; private set; }

    /// <summary>The side lit by the last hit: 0 left, 1 right, 2 ahead, 3 behind; -1 none yet.</summary>
    public int LastGlowSide => _glowSide;

    /// <summary>How far along the gun's line the crosshair sits now (for tests).</summary>
    public float AimedDistance { get; private set; } = AimDistance;

    protected override void OnEnable()
    {
        Enemy.DealDamage += OnHit;
        Enemy.KillConfirm += OnKill;
    }

    protected override void OnDisable()
    {
        Enemy.DealDamage -= OnHit;
        Enemy.KillConfirm -= OnKill;
        StopShake();
    }

    private void OnKill() => _hitAt = World.Clock.PreciseUnscaledTime;

    protected override void LateUpdate()
    {
        _player ??= World.FindWithTag(GameTags.Player)?.Transform;
        if (_muzzle is null || _muzzle.GameObject.IsDestroyed)
        {
            _muzzle = World.FindWithTag(GameTags.Gun)?.Transform.Find(Guns.MuzzleName);
        }
        var camera = World.Rendering.ActiveCamera;
        var rect = GetComponent<RectTransform>();
        if (_player is null || camera is null || rect is null || rect.ScreenRect.Width <= 0f)
        {
            return;
        }
        if (_player.GameObject.GetComponent<CharacterMover>() is { gameOver: true })
        {
            // The results are up: nothing left to aim at or to watch for.
            Hide();
            Glow();
            StopShake();
            return;
        }
        PlaceCrosshair(camera, rect);
        PlaceMarkers(camera, rect);
        Glow();
        Shake(camera);
    }

    private void PlaceCrosshair(Camera camera, RectTransform rect)
    {
        if (crosshair is null)
        {
            return;
        }
        var from = _muzzle?.Position ?? _player!.Position + Vector3.UnitY;
        var facing = _player!.Forward;
        var forward = Vector3.Normalize(new Vector3(facing.X, 0f, facing.Z));
        AimedDistance = NearestOnLine(from, forward);
        var aim = from + forward * AimedDistance;
        var screen = camera.WorldToScreenPoint(aim);
        var show = screen.Z > 0f;
        crosshair.Enabled = show;
        if (show)
        {
            // Anchored at its place as a share of the view, so a layout tried at another size finds it where it would be.
            var view = rect.ScreenRect;
            var place = crosshair.GetComponent<RectTransform>()!;
            if (view.Width > 0f && view.Height > 0f)
            {
                var at = (new Vector2(screen.X, screen.Y) - view.Position) / view.Size;
                place.AnchorMin = at;
                place.AnchorMax = at;
                place.AnchoredPosition = Vector2.Zero;
            }
        }
        if (hitMarker is not null)
        {
            var age = World.Clock.PreciseUnscaledTime - _hitAt;
            hitMarker.Enabled = show && age >= 0 && age < HitMarkerSeconds;
        }
    }

    /// <summary>
    /// How far along the gun's line the nearest live enemy near it stands, or <see cref="AimDistance"/>: seen from
    /// the camera above and behind, a near enemy is far below the horizon, and a crosshair left out there would not
    /// say whether the shot passes through it.
    /// </summary>
    private float NearestOnLine(Vector3 from, Vector3 forward)
    {
        _enemies.Clear();
        World.Objects.FindAllWithTag(GameTags.Enemy, _enemies);
        var nearest = AimDistance;
        var line = new Vector2(forward.X, forward.Z);
        foreach (var enemy in _enemies)
        {
            if (!enemy.ActiveInHierarchy || enemy.GetComponent<Enemy>() is not { dead: false })
            {
                continue;
            }
            var offset = Flat(enemy.Transform.Position - from);
            var along = Vector2.Dot(offset, line);
            var across = MathF.Abs(offset.X * line.Y - offset.Y * line.X);
            if (along > 0f && along < nearest && across <= LineReach)
            {
                nearest = along;
            }
        }
        _enemies.Clear();
        return MathF.Max(nearest, NearestAim);
    }

    private void PlaceMarkers(Camera camera, RectTransform rect)
    {
        _outside.Clear();
        _enemies.Clear();
        World.Objects.FindAllWithTag(GameTags.Enemy, _enemies);
        var player = _player!;
        var forward = Flat(player.Forward);
        var right = new Vector2(forward.Y, -forward.X);
        var screenRect = rect.ScreenRect;
        foreach (var enemy in _enemies)
        {
            if (!enemy.ActiveInHierarchy || enemy.GetComponent<Enemy>() is not { dead: false })
            {
                continue;
            }
            var position = enemy.Transform.Position;
            var point = camera.WorldToScreenPoint(position + Vector3.UnitY);
            if (point.Z > 0f && screenRect.Contains(new Vector2(point.X, point.Y)))
            {
                continue;
            }
            var offset = Flat(position - player.Position);
            var bearing = MathF.Atan2(Vector2.Dot(offset, right), Vector2.Dot(offset, forward));
            _outside.Add((offset.Length(), bearing));
        }
        _enemies.Clear();
        _outside.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        var size = rect.Rect.Size;
        var centre = size * 0.5f;
        var shown = Math.Min(_outside.Count, markers.Count);
        for (var i = 0; i < markers.Count; i++)
        {
            var marker = markers[i];
            if (i >= shown)
            {
                marker.Enabled = false;
                continue;
            }
            var (distance, bearing) = _outside[i];
            var t = Math.Clamp((distance - NearDistance) / (FarDistance - NearDistance), 0f, 1f);
            var side = NearMarker + (FarMarker - NearMarker) * t;
            // On the screen, ahead is up and behind is down; the marker rides the edge inset by its own size.
            var direction = new Vector2(MathF.Sin(bearing), -MathF.Cos(bearing));
            var half = centre - new Vector2(side * 0.8f + 8f);
            var reach = MathF.Min(MathF.Abs(direction.X) > 1e-4f ? half.X / MathF.Abs(direction.X) : float.MaxValue,
                MathF.Abs(direction.Y) > 1e-4f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue);
            var at = centre + direction * reach;
            var index = (int)MathF.Round(bearing / MathF.Tau * markerSprites.Length);
            index = ((index % markerSprites.Length) + markerSprites.Length) % markerSprites.Length;
            marker.Sprite = World.Ui.Sprites.Find(markerSprites[index]);
            marker.Enabled = true;
            var box = marker.GetComponent<RectTransform>()!;
            box.SizeDelta = new Vector2(side, side);
            box.AnchoredPosition = at;
        }
        MarkersShown = shown;
    }

    private void Hide()
    {
        if (crosshair is not null)
        {
            crosshair.Enabled = false;
        }
        if (hitMarker is not null)
        {
            hitMarker.Enabled = false;
        }
        foreach (var marker in markers)
        {
            marker.Enabled = false;
        }
        MarkersShown = 0;
    }

    private void OnHit(float damage)
    {
        if (!(damage > 0f) || _player is null)
        {
            return;
        }
        var now = World.Clock.PreciseUnscaledTime;
        if (HitOrigin.Of(World).Last is { } origin)
        {
            var forward = Flat(_player.Forward);
            var right = new Vector2(forward.Y, -forward.X);
            var offset = Flat(origin - _player.Position);
            var bearing = MathF.Atan2(Vector2.Dot(offset, right), Vector2.Dot(offset, forward)) * (180f / MathF.PI);
            _glowSide = MathF.Abs(bearing) <= 45f ? 2 : MathF.Abs(bearing) >= 135f ? 3 : bearing > 0f ? 1 : 0;
        }
        else
        {
            _glowSide = 3;
        }
        _glowStart = now;
        if (!DesktopSettings.IsMotionReduced(World))
        {
            _shakeUntil = now + ShakeSeconds;
        }
    }

    /// <summary>
    /// How strong the glow is <paramref name="age"/> seconds after a blow: full at once and held for a moment so it
    /// reads, then fading; with reduced motion lower and longer, with nothing sudden, but still plainly there.
    /// </summary>
    public static float GlowStrength(float age, bool calm)
    {
        var length = calm ? CalmFlashSeconds : FlashSeconds;
        if (!(age >= 0f) || age >= length)
        {
            return 0f;
        }
        var hold = length * 0.35f;
        var fade = age <= hold ? 1f : 1f - (age - hold) / (length - hold);
        return calm ? 0.7f * fade : fade;
    }

    private void Glow()
    {
        var calm = DesktopSettings.IsMotionReduced(World);
        var age = (float)(World.Clock.PreciseUnscaledTime - _glowStart);
        var strength = GlowStrength(age, calm);
        for (var i = 0; i < glows.Length; i++)
        {
            if (glows[i] is not { } glow)
            {
                continue;
            }
            var on = i == _glowSide && strength > 0f;
            glow.Enabled = on;
            if (on)
            {
                glow.Color = new Color(1f, 1f, 1f, strength);
            }
        }
    }

    private void Shake(Camera camera)
    {
        var now = World.Clock.PreciseUnscaledTime;
        if (now >= _shakeUntil)
        {
            StopShake();
            return;
        }
        if (_shaken != camera.Transform)
        {
            StopShake();
            _shaken = camera.Transform;
            _shakeBase = _shaken.LocalPosition;
        }
        var left = (float)((_shakeUntil - now) / ShakeSeconds);
        var amplitude = ShakeAmplitude * left;
        // A wobble from the clock, not the world's random numbers: a hit must not change what spawns next.
        var t = (float)now * 60f;
        _shaken.LocalPosition = _shakeBase + new Vector3(MathF.Sin(t * 1.7f), MathF.Cos(t * 2.3f), 0f) * amplitude;
    }

    private void StopShake()
    {
        if (_shaken is { } shaken && !shaken.GameObject.IsDestroyed)
        {
            shaken.LocalPosition = _shakeBase;
        }
        _shaken = null;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
