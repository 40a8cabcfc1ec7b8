using System.Numerics;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Menus;

/// <summary>
/// Shows the carousel's current item as its real model, turning, in the 3D view right behind this UI stage
/// (a transparent window of the card), tinted with the colour being chosen.
/// </summary>
public sealed class LoadoutPreview : Component
{
    public UIScroll? carousel;
    public SelectionManager? selection;
    public bool isGun;
    /// <summary>How far in front of the camera the model stands, in world units.</summary>
    public float Distance = 7f;
    /// <summary>How much of the stage's height the model's largest extent takes.</summary>
    public float Fill = 0.78f;
    public float DegreesPerSecond = 45f;
    public Vector3 Tilt;
    /// <summary>Tips the turning model's top towards the viewer by this many radians, as a turntable seen from above.</summary>
    public float Lean;
    /// <summary>Above 0: the model swings this many degrees either way instead of turning round (a flat thing never shows its edge).</summary>
    public float Sway;
    /// <summary>Without a carousel: the one model this stage always shows (a shop item), in <see cref="FixedTint"/>.</summary>
    public string? FixedName;
    /// <summary>With <see cref="FixedName"/>: the resource folder of its template, instead of the character or gun folder.</summary>
    public string? FixedFolder;
    public Color FixedTint = Color.White;

    private GameObject? _model;
    private string? _shown;
    private Color _tint;
    private float _angle;
    private Vector3 _center;
    private float _size = 1f;

    /// <summary>The model on show, for tests and the bot's report.</summary>
    public GameObject? Model => _model;

    protected override void OnEnable()
    {
        if (_model is not null)
        {
            _model.SetActive(true);
        }
    }

    protected override void OnDisable()
    {
        if (_model is { IsDestroyed: false })
        {
            _model.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (_model is { IsDestroyed: false })
        {
            World.Destroy(_model);
        }
        _model = null;
    }

    protected override void LateUpdate()
    {
        if (carousel is null && FixedName is null)
        {
            return;
        }
        var name = FixedName ?? carousel!.CurrentItemName;
        if (!string.Equals(name, _shown, StringComparison.Ordinal))
        {
            if (_model is not null)
            {
                World.Destroy(_model);
            }
            _model = FixedFolder is not null && FixedName is not null
                ? PreviewModels.Create(World, FixedFolder + name)
                : PreviewModels.Create(World, isGun, name);
            NoShadows(_model);
            (_center, _size) = PreviewModels.Measure(_model);
            _shown = name;
            _tint = default;
        }
        if (_model is null)
        {
            return;
        }
        var color = selection is null ? FixedTint : isGun ? selection.gunColor : selection.characterColor;
        if (color != _tint)
        {
            PreviewModels.Tint(_model, color);
            _tint = color;
        }
        _angle = (_angle + DegreesPerSecond * World.Clock.UnscaledDeltaTime) % 360f;
        Place(_model.Transform);
    }

    /// <summary>The preview floats in front of the menu; its shadow would fall on the floor outside its card.</summary>
    private static void NoShadows(GameObject model)
    {
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
        {
            renderer.CastShadows = false;
        }
    }

    private void Place(Transform model)
    {
        var camera = World.Rendering.ActiveCamera;
        var stage = GetComponent<RectTransform>();
        var screen = World.ScreenSize;
        if (camera is null || stage is null || screen.Y <= 0f)
        {
            return;
        }
        var rect = stage.ScreenRect;
        var view = camera.Transform;
        var forward = view.Forward;
        // The world is left-handed: screen right is up × forward.
        var right = Vector3.Normalize(Vector3.Cross(view.Up, forward));
        var up = Vector3.Cross(forward, right);
        var halfHeight = Distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var halfWidth = halfHeight * screen.X / screen.Y;
        var anchor = rect.Center;
        var ndcX = anchor.X / screen.X * 2f - 1f;
        var ndcY = 1f - anchor.Y / screen.Y * 2f;
        var worldHeight = rect.Height / screen.Y * 2f * halfHeight * Fill;
        var scale = worldHeight / _size;
        // Face the camera, then turn.
        var facing = Transform.LookRotation(new Vector3(-forward.X, 0f, -forward.Z), Vector3.UnitY);
        var yaw = Sway > 0f ? Sway * MathF.Sin(_angle * MathF.PI / 180f) : _angle;
        var rotation = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Lean) * Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, Tilt.X, Tilt.Z);
        // The model's middle on the stage's middle, turning about it (a gun's grip is not its middle).
        model.Position = view.Position + forward * Distance + right * (ndcX * halfWidth) + up * (ndcY * halfHeight) - Vector3.Transform(_center * scale, rotation);
        model.LocalScale = new Vector3(scale);
        model.Rotation = rotation;
    }
}
