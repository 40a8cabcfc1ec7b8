/*
 * Mirrors the state of the desktop video service on a full-window screen by polling it each frame.
 * AddTo builds the screen once, hidden, and puts the component on the owner rather than on the
 * screen, so Update keeps running while the screen is off. Start looks up the service; Update then
 * switches the screen, repaints it when the slide changes and refreshes the countdown. Skipping
 * goes to the service alone, and the screen closes when a later Update sees that the video has
 * stopped.
 */
using System.Numerics;
using Plorvex.Platform.Ads;
using Plorvex.Platform.Desktop.Ads;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content;

/// <summary>
/// The desktop rewarded "video": while the desktop video service shows one, a full-window screen promotes the
/// game's three worlds slide by slide, counts down the seconds to the reward and offers a skip control (Enter on
/// it, a click, or Escape). With any other video service it stays hidden.
/// </summary>
public sealed class RewardedVideoOverlay : Component
{
    /// <summary>Above every other canvas: while a video plays, nothing else takes input.</summary>
    public const int CanvasOrder = 300;

    /// <summary>Each world's slide: its backdrop, its accent and its line, in the service's slide order.</summary>
    public static readonly IReadOnlyList<(Color Backdrop, Color Accent, string Title, string Line)> Worlds =
    [
        (new Color(0.36f, 0.2f, 0.13f), new Color(0.95f, 0.78f, 0.55f), "Chocolate World", "Hold the line against the chocolate brutes"),
        (new Color(0.99f, 0.86f, 0.92f), new Color(0.55f, 0.32f, 0.5f), "Marshmallow World", "Soft clouds, fluffy dudes, no mercy"),
        (new Color(0.45f, 0.85f, 0.55f), new Color(0.1f, 0.3f, 0.16f), "Gummy World", "Bouncing bears in a sea of jelly"),
    ];

    public GameObject? screen;
    public Image? backdrop;
    public Label? title;
    public Label? line;
    public Label? countdown;
    public Label? countdownCaption;
    public Label? adTag;
    public Button? skip;

    /// <summary>
    /// Null until Start has run, and for good when the registered service is of another type; Skip
    /// then does nothing.
    /// </summary>
    private DesktopRewardedVideo? _video;
    /// <summary>
    /// Slide painted last; -1 matches no slide, so it forces a repaint.
    /// </summary>
    private int _shownSlide = -1;

    /// <summary>Builds the overlay under <paramref name="owner"/> (the advert wrapper's object), hidden.</summary>
    public static RewardedVideoOverlay AddTo(GameObject owner)
    {
        var world = owner.World;
        var canvas = UiFactory.Canvas(world, "Video Canvas", CanvasOrder);
        canvas.Transform.SetParent(owner.Transform, worldPositionStays: false);
        var root = UiFactory.Node(canvas.Transform, "Video Screen");
        root.GameObject.AddComponent<UiScreen>();
        var fill = root.GameObject.AddComponent<Image>(i => i.Color = Worlds[0].Backdrop);

        var sprites = world.Ui.Sprites;
        Vector2[] stars = [new(0.12f, 0.2f), new(0.86f, 0.28f), new(0.18f, 0.74f), new(0.8f, 0.7f)];
        for (var i = 0; i < stars.Length; i++)
        {
            // Even entries are 72-unit stars and odd ones 96-unit coins, each centred on its
            // fraction of the screen.
            UiFactory.Image(root.Transform, "Star " + i, sprites.Get(i % 2 == 0 ? SpriteLibrary.Star : GameSprites.Coin), Color.White)
                .GetComponent<RectTransform>()!.Place(stars[i], new Vector2(72f + 24f * (i % 2), 72f + 24f * (i % 2)), Vector2.Zero, new Vector2(0.5f, 0.5f));
        }
        var tag = UiFactory.Label(root.Transform, "Ad Tag", "Sponsored break", 24f, Color.White, TextAlignment.Left);
        tag.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(360f, 40f), new Vector2(32f, 24f));
        var heading = UiFactory.Label(root.Transform, "Title", Worlds[0].Title, 84f, Worlds[0].Accent);
        heading.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.42f), new Vector2(1100f, 110f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var sub = UiFactory.Label(root.Transform, "Line", Worlds[0].Line, 36f, Worlds[0].Accent);
        sub.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.56f), new Vector2(1100f, 60f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var caption = UiFactory.Label(root.Transform, "Countdown Caption", "Reward in", 28f, Color.White, TextAlignment.Right);
        // Right edge 104 in from the screen's edge: the seconds box takes 28 of margin plus 72 of
        // width, which leaves a gap of 4 between caption and number.
        caption.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(220f, 48f), new Vector2(-104f, 24f), new Vector2(1f, 0f));
        var seconds = UiFactory.Label(root.Transform, "Countdown", "0", 48f, Color.White, TextAlignment.Center);
        seconds.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(72f, 56f), new Vector2(-28f, 20f), new Vector2(1f, 0f));
        var skipButton = UiFactory.Button(root.Transform, "Skip", "Skip", new Color(1f, 1f, 1f, 0.92f));
        skipButton.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(200f, 68f), new Vector2(-32f, -32f), new Vector2(1f, 1f));

        var overlay = owner.AddComponent<RewardedVideoOverlay>(o =>
        {
            o.screen = root.GameObject;
            o.backdrop = fill;
            o.title = heading;
            o.line = sub;
            o.countdown = seconds;
            o.countdownCaption = caption;
            o.adTag = tag;
            o.skip = skipButton;
        });
        // Wired after the component exists, as both the button and the screen's back action call
        // its Skip.
        skipButton.OnClick.AddListener(overlay.Skip);
        root.GameObject.GetComponent<UiScreen>()!.Back.AddListener(overlay.Skip);
        root.GameObject.SetActive(false);
        return overlay;
    }

    /// <summary>True while the overlay is on screen.</summary>
    public bool IsVisible => screen is { ActiveSelf: true };

    /// <summary>The skip control: the video ends as skipped and earns nothing.</summary>
    public void Skip() => _video?.Skip();

    protected override void Start() => _video = World.Services.Get<IRewardedVideoService>() as DesktopRewardedVideo;

    protected override void Update()
    {
        if (screen is null)
        {
            return;
        }
        // False for a null service as well, which is what keeps the screen hidden with any other
        // video service.
        var showing = _video is { IsShowing: true };
        if (showing != screen.ActiveSelf)
        {
            screen.SetActive(showing);
            // Forgetting the slide makes the next video paint its first frame even if it opens on
            // the slide shown last.
            _shownSlide = -1;
            if (showing)
            {
                // Selected just on the change to visible, after the screen is active, so Enter
                // reaches the skip control without reselecting it each frame.
                skip?.Select();
            }
        }
        if (!showing)
        {
            return;
        }
        // Clamping keeps an index outside the list usable: with three worlds, 3 shows the last one
        // and -1 the first.
        var slide = Math.Clamp(_video!.SlideIndex, 0, Worlds.Count - 1);
        if (slide != _shownSlide)
        {
            _shownSlide = slide;
            var world = Worlds[slide];
            backdrop!.Color = world.Backdrop;
            title!.Text = world.Title;
            title.Color = world.Accent;
            line!.Text = world.Line;
            line.Color = world.Accent;
            // Slide 1 is the marshmallow world, whose pale backdrop would swallow white text, so
            // it uses the dark accent. The index is tied to the order of Worlds; reordering the
            // list means changing it here.
            var ink = slide == 1 ? world.Accent : Color.White;
            countdown!.Color = ink;
            countdownCaption!.Color = ink;
            adTag!.Color = ink;
        }
        // Runs every visible frame, outside the slide check. Rounding up shows 4.2 seconds as 5,
        // and 0 does not appear while any time is left.
        countdown!.SetNumber((long)MathF.Ceiling(_video.SecondsLeft));
    }
}
