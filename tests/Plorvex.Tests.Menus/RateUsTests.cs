/*
 * Checks when the rate prompt appears and what each of its three buttons leaves behind. Creating a
 * MenuWorld is the first menu start of a run and ReloadMenu a later one, so tests that need the
 * prompt reload first. The prompt then depends on the game count and on whether an answer is
 * stored under NoThanks.
 */
using Plorvex.Menus;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Menus;

[Collection("World")]
public sealed class RateUsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void The_first_menu_start_of_a_run_never_prompts(int gameCount)
    {
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.GameCount, gameCount));
        Assert.False(menu.Menu.rateObject!.ActiveSelf);
    }

    /// <summary>
    /// Zero counts as a multiple of ten, so 0, 10 and 20 prompt while 11 and 5 do not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(10, true)]
    [InlineData(20, true)]
    [InlineData(11, false)]
    [InlineData(5, false)]
    public void Later_menu_starts_prompt_at_every_tenth_game(int gameCount, bool prompts)
    {
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.GameCount, gameCount));
        menu.ReloadMenu();
        Assert.Equal(prompts, menu.Menu.rateObject!.ActiveSelf);
    }

    [Fact]
    public void Later_asks_again_at_the_next_qualifying_start()
    {
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.GameCount, 10));
        menu.ReloadMenu();
        menu.Click("Later Button");
        Assert.False(menu.Menu.rateObject!.ActiveSelf);
        // "Later" must leave the key unwritten, since a stored answer would silence the next
        // start.
        Assert.False(menu.Prefs.HasKey(PreferenceKeys.NoThanks));

        menu.ReloadMenu();
        Assert.True(menu.Menu.rateObject!.ActiveSelf);
    }

    [Theory]
    [InlineData("Rate Now Button", true)]
    [InlineData("No Thanks Button", false)]
    public void Rating_or_declining_ends_the_prompt_for_good(string button, bool opensStore)
    {
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.GameCount, 10));
        menu.ReloadMenu();
        menu.Click(button);

        Assert.False(menu.Menu.rateObject!.ActiveSelf);
        Assert.Equal(1, menu.Prefs.GetInt(PreferenceKeys.NoThanks));
        Assert.Equal(opensStore ? [RateUs.DefaultRatePage] : [], menu.World.Application.OpenedUrls);
        // 20 would qualify again, so the prompt can stay hidden only because of the stored answer.
        menu.Hub.gameCount = 20;
        menu.ReloadMenu();
        Assert.False(menu.Menu.rateObject!.ActiveSelf);
    }

    [Fact]
    public void Rate_now_stores_the_answer_even_when_the_store_cannot_be_opened()
    {
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.GameCount, 10));
        menu.World.Application.UrlOpener = _ => throw new InvalidOperationException("no store on this machine");
        menu.ReloadMenu();
        var rate = menu.Menu.rateObject!.GetComponent<RateUs>()!;

        // Called directly, so an exception escaping from the opener would fail the test here.
        rate.RateNow();

        Assert.Equal(1, menu.Prefs.GetInt(PreferenceKeys.NoThanks));
        Assert.False(menu.Menu.rateObject.ActiveSelf);
    }
}
