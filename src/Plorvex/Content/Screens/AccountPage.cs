using System.Numerics;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Screens;

/// <summary>
/// The settings' Account page: cloud saves on or off with when the save last reached the server, "Link another
/// computer" and the code it shows, a field for a code or recovery key from elsewhere, a new recovery key, and the
/// devices one at a time with "Sign out". Buttons, toggle and field, so keyboard, pad and mouse reach each alike.
/// </summary>
public static class AccountPage
{
    private static readonly Color Mint = new(0.62f, 0.92f, 0.8f);
    private static readonly Color Pink = new(1f, 0.62f, 0.74f);
    private static readonly Color Faded = new(0.42f, 0.33f, 0.42f);

    public static AccountView Build(Transform page)
    {
        // Labelled rows one under another, closer than the other pages' so that the answer line fits under the
        // five of them; where the window is narrow each row's controls go under its label.
        page.GameObject.GetComponent<FlowLayout>()!.Spacing = new Vector2(0f, 8f);
        var row = RowLabel(page, "Cloud save", 0);
        var cloud = UiFactory.Toggle(row, "Cloud Save Toggle", "On", true);
        cloud.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(120f, 48f));
        var reached = Note(row, "Cloud Save Note", 300f);

        row = RowLabel(page, "Link", 1);
        var link = UiFactory.Button(row, "Link Another Computer", "Link another computer", Mint, fontSize: 24f);
        link.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(330f, 52f));

        row = RowLabel(page, "Sign in", 2);
        var fieldImage = UiFactory.Panel(row, "Code Entry", Color.White);
        fieldImage.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(270f, 52f));
        var fieldText = UiFactory.Label(fieldImage.Transform, "Text", string.Empty, 24f, UiFactory.Ink, TextAlignment.Left);
        fieldText.GetComponent<RectTransform>()!.Stretch(left: 12f, top: 0f, right: 8f, bottom: 0f);
        var field = fieldImage.GameObject.AddComponent<TextField>(f =>
        {
            f.TextLabel = fieldText;
            f.Placeholder = "Code or key";
            // A recovery key with its dashes.
            f.MaxLength = 40;
        });
        var signIn = UiFactory.Button(row, "Sign In With Code", "Sign in", Mint, fontSize: 24f);
        signIn.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(150f, 52f));

        row = RowLabel(page, "Recovery", 3);
        var recovery = UiFactory.Button(row, "New Recovery Key", "New recovery key", Mint, fontSize: 24f);
        recovery.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(270f, 52f));

        row = RowLabel(page, "Devices", 4);
        // The device, then its arrows side by side (so left and right step between them) and Sign out; where the
        // row is narrow, what does not fit goes under.
        var device = UiFactory.Label(row, "Device", string.Empty, 24f, UiFactory.Ink, TextAlignment.Center);
        device.Wrap = true;
        device.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(200f, 52f));
        var arrows = SettingsScreen.Choices(row, "Device Choices", 4f);
        var previous = UiFactory.Button(arrows, "Previous Device", "<", Mint, fontSize: 28f);
        previous.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(48f, 52f));
        var next = UiFactory.Button(arrows, "Next Device", ">", Mint, fontSize: 28f);
        next.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(48f, 52f));
        SettingsScreen.FitChoices(arrows, 4f);
        var signOut = UiFactory.Button(row, "Sign Out Device", "Sign out", Pink, fontSize: 24f);
        signOut.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(136f, 52f));

        // What the last action came to (a code's lifetime, a new key, a refusal): under the rows.
        var message = UiFactory.Label(SettingsScreen.Row(page, 5), "Account Message", string.Empty, 24f, Faded, TextAlignment.Left);
        message.Wrap = true;
        message.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(SettingsScreen.PanelWidth - 2 * SettingsScreen.LabelX, 30f));

        var view = page.GameObject.AddComponent<AccountView>(v =>
        {
            v.cloudToggle = cloud;
            v.cloudNote = reached;
            v.linkButton = link;
            v.entry = field;
            v.signInButton = signIn;
            v.recoveryButton = recovery;
            v.previousDevice = previous;
            v.deviceLabel = device;
            v.nextDevice = next;
            v.signOutButton = signOut;
            v.message = message;
        });
        cloud.OnValueChanged.AddListener(view.SetCloud);
        link.OnClick.AddListener(view.Link);
        signIn.OnClick.AddListener(view.SignIn);
        field.OnSubmit.AddListener(view.SignIn);
        recovery.OnClick.AddListener(view.NewRecoveryKey);
        previous.OnClick.AddListener(() => view.Step(-1));
        next.OnClick.AddListener(() => view.Step(1));
        signOut.OnClick.AddListener(view.SignOut);
        return view;
    }

    /// <summary>Row <paramref name="row"/> of the page with its label at the start; the row, for its controls.</summary>
    private static Transform RowLabel(Transform page, string text, int row)
    {
        var line = SettingsScreen.Row(page, row);
        var label = UiFactory.Label(line, text + " Label", text, 30f, UiFactory.Ink, TextAlignment.Left);
        label.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(SettingsScreen.ControlX - SettingsScreen.PageMargin - 8f, 48f));
        return line;
    }

    private static Label Note(Transform row, string name, float width)
    {
        var note = UiFactory.Label(row, name, string.Empty, 24f, Faded, TextAlignment.Left);
        note.Wrap = true;
        note.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(width, 48f));
        return note;
    }
}
