using Microsoft.Extensions.Logging;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Autoplay;

/// <summary>
/// With <c>--autoplay-link</c>: once, before it plays, the bot opens Settings from the main menu, goes to the
/// Account tab and either presses "Link another computer" and logs the code the page shows (<c>new</c>), so a
/// script can link a second data folder without a person, or types a code from another computer into the field and
/// presses "Sign in". Then it closes Settings and the other behaviours play on. Only the menu's own buttons, the
/// tab and the field, through the pointer and typed text.
/// </summary>
public sealed class AccountBotBehaviour(string code) : BotBehaviour
{
    /// <summary>The value of <c>--autoplay-link</c> that asks for a code rather than entering one.</summary>
    public const string MakeCode = "new";

    /// <summary>The line a script reads the code from; the code follows it.</summary>
    public const string CodeLine = "Autoplay: Settings > Account showed the link code ";

    private readonly bool _making = string.Equals(code, MakeCode, StringComparison.OrdinalIgnoreCase);
    private readonly List<string> _actions = new();
    private readonly List<Button> _buttons = new(64);
    private Selectable? _target;
    private bool _finished;
    private bool _done;
    private bool _typed;

    public override IReadOnlyList<string> Actions => _actions;

    public override bool Applies(World world)
    {
        if (_done || world.Scenes.ActiveScene.BuildIndex != SceneIndex.MainMenu)
        {
            return false;
        }
        if (SettingsScreen(world) is { ActiveInHierarchy: true })
        {
            return true;
        }
        if (_finished)
        {
            _done = true;
            return false;
        }
        // Only from the main screen: prizes and prompts are the menu behaviour's. The login reward is too, except on
        // a computer about to sign in as another player: a claim would be progress of its own, and the saves would
        // then both have changed, so its ladder is put off ("Later") until the sign-in.
        return world.FindObjectOfType<MainMenu>() is { isLoading: false, QuitPromptOpen: false } menu
            && menu.currentScreen == menu.MenuScreen
            && (!_making || menu.loginRewardsScreen is not { GameObject.ActiveSelf: true })
            && !Open(menu.rateObject) && !Open(menu.rumbleError) && !Open(menu.shieldPrize) && !Open(menu.coinsPrize);
    }

    public override void Act(World world, VirtualDevice device, long frame)
    {
        if (frame % PointerTaps.Period == 0)
        {
            _target = Choose(world, device);
        }
        if (_target is { IsActiveAndEnabled: true } target)
        {
            PointerTaps.Tap(device, target, frame);
        }
        else
        {
            device.Release(PointerButton.Left);
        }
    }

    private Selectable? Choose(World world, VirtualDevice device)
    {
        var settings = SettingsScreen(world);
        if (settings is not { ActiveInHierarchy: true })
        {
            var menu = world.FindObjectOfType<MainMenu>();
            if (menu?.loginRewardsScreen is { GameObject.ActiveSelf: true, Parent: { } card })
            {
                return Find(card.GameObject, "Close Button");
            }
            return menu?.MenuScreen is { } screen ? Find(screen, "Settings Button") : null;
        }
        if (_finished)
        {
            return Find(settings, "Close Button");
        }
        var view = settings.GetComponentInChildren<AccountView>(includeInactive: true);
        if (view is null)
        {
            Finish(world, "found no Account page in Settings", LogLevel.Warning);
            return null;
        }
        if (!view.GameObject.ActiveInHierarchy)
        {
            var tabs = new List<Toggle>();
            settings.GetComponentsInChildren(tabs);
            return tabs.FirstOrDefault(t => t.GameObject.Name == "Account Tab");
        }
        var said = view.message?.Text ?? string.Empty;
        return _making ? Link(world, view, said) : Enter(world, device, view, said);
    }

    private Selectable? Link(World world, AccountView view, string said)
    {
        // "Code ABCD-EFGH: enter it on the other computer ..."
        if (said.StartsWith("Code ", StringComparison.Ordinal) && said.IndexOf(':', StringComparison.Ordinal) is > 5 and var colon)
        {
            var shown = said[5..colon];
            world.Log.LogInformation(CodeLine + "{Code}", shown);
            Finish(world, "made a link code on Settings > Account", null);
            return null;
        }
        // Not signed in yet, or the server busy: ask again, but never while an answer is on its way.
        return said.StartsWith("Asking", StringComparison.Ordinal) ? null : view.linkButton;
    }

    private Selectable? Enter(World world, VirtualDevice device, AccountView view, string said)
    {
        if (said.StartsWith("This computer is signed in", StringComparison.Ordinal))
        {
            Finish(world, "signed in with a link code on Settings > Account", null);
            return null;
        }
        if (said.StartsWith("That code is not valid", StringComparison.Ordinal) || said.StartsWith("A code is", StringComparison.Ordinal))
        {
            Finish(world, "the link code was refused: " + said, LogLevel.Warning);
            return null;
        }
        if (view.entry is not { } entry || said.StartsWith("Signing in", StringComparison.Ordinal))
        {
            return null;
        }
        if (!_typed || entry.Text.Length == 0)
        {
            if (!entry.IsSelected)
            {
                return entry;
            }
            device.Type(code);
            _typed = true;
            return null;
        }
        return view.signInButton;
    }

    private void Finish(World world, string note, LogLevel? level)
    {
        _actions.Add(note);
        if (level is { } warn)
        {
            world.Log.Log(warn, "Autoplay: {Note}", note);
        }
        _finished = true;
    }

    private static GameObject? SettingsScreen(World world) =>
        Settings.Find(world)?.GetComponent<MusicManager>()?.settingsScreen;

    private Button? Find(GameObject under, string name)
    {
        _buttons.Clear();
        under.GetComponentsInChildren(_buttons);
        var found = _buttons.FirstOrDefault(b => b.GameObject.Name == name);
        _buttons.Clear();
        return found;
    }

    private static bool Open(GameObject? overlay) => overlay is { ActiveInHierarchy: true };
}
