/*
 * Checks the loadout screens by running a whole menu world and pressing, dragging and stepping
 * through it. Most tests build that world with Regular, which opens the regular selection screen,
 * and then take a UIScroll and the SelectionManager from Carousel. Carousel looks on the current
 * screen, so a selection screen has to be open before it is called. Child 0 of each carousel and
 * of the world halo is the free item, so the unlock names SkinN, GunN and WorldN belong to child N
 * + 1. Effects that take time, such as easing or a scene change, are checked only after RunFrames.
 */
using System.Numerics;
using Plorvex.Content.Menus;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Tests.Menus;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these worlds do not run alongside
/// those of the other "World" test classes.
/// </summary>
[Collection("World")]
public sealed class LoadoutTests
{
    /// <summary>
    /// Two values move separately here: selectedChild follows each step, while the reported
    /// character changes only over an owned item. The catalog index equals the child index, so
    /// child 2 reports names[2].
    /// </summary>
    [Fact]
    public void The_carousel_reports_only_owned_items_and_keeps_the_last_one_over_a_locked_item()
    {
        // Children: [free Regular Joe, locked Skin0, owned Skin1, ...].
        using var menu = Regular(s => s.unlockedItems.Add("Skin1"));
        var (scroll, selection) = Carousel(menu, isGun: false);
        var names = LoadoutCatalog.Characters;

        // Child 1 is locked, so the position moves on while the character stays at names[0].
        scroll.GoRight();
        Assert.Equal((1, names[0]), (scroll.selectedChild, selection.character));
        scroll.GoRight();
        Assert.Equal((2, names[2]), (scroll.selectedChild, selection.character));
        // The same locked child is now reached from the right and keeps names[2]. What is kept is
        // therefore the last owned item passed, not the free one.
        scroll.GoLeft();
        Assert.Equal((1, names[2]), (scroll.selectedChild, selection.character));
        scroll.GoLeft();
        Assert.Equal((0, names[0]), (scroll.selectedChild, selection.character));
    }

    [Fact]
    public void Lock_overlays_follow_the_save_record_on_their_own_sub_object()
    {
        // Skin3 is child 4 of the characters and Gun1 is child 2 of the guns. These are the two
        // indices whose overlay must be off in the loops below.
        using var menu = Regular(s =>
        {
            s.unlockedItems.Add("Skin3");
            s.unlockedItems.Add("Gun1");
        });
        var (characters, _) = Carousel(menu, isGun: false);
        var (guns, _) = Carousel(menu, isGun: true);

        // The free item at child 0 is left out. For the others the overlay is the first child of
        // the item, so the item itself stays active and only its overlay is switched.
        for (var i = 1; i < characters.childCount; i++)
        {
            Assert.Equal(i != 4, characters.Transform.GetChild(i).GetChild(0).GameObject.ActiveSelf);
        }
        for (var i = 1; i < guns.childCount; i++)
        {
            Assert.Equal(i != 2, guns.Transform.GetChild(i).GetChild(0).GameObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_carousel_pill_holds_its_name_centred_and_nothing_that_reads_as_another_control(bool isGun)
    {
        using var menu = Regular();
        var (scroll, _) = Carousel(menu, isGun);
        menu.RunFrames(2);
        var item = scroll.Transform.GetChild(scroll.selectedChild);
        var pill = item.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var name = item.Find("Name")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;

        // The last argument is a precision of one decimal place, so tiny rounding differences in
        // the layout do not fail the check.
        Assert.Equal(pill.Center.X, name.Center.X, 1);
        // The lock badge and the name: no bars or dots without a meaning.
        Assert.Equal(["Lock", "Name"], Enumerable.Range(0, item.ChildCount).Select(i => item.GetChild(i).GameObject.Name));
    }

    /// <summary>
    /// A step past an end leaves selectedChild alone and only shifts the content, which then eases
    /// back to the resting place of the selected item.
    /// </summary>
    [Fact]
    public void Stepping_past_either_end_bounces_75_units_and_eases_back_to_the_item()
    {
        using var menu = Regular();
        var (scroll, _) = Carousel(menu, isGun: false);
        var content = scroll.scrollRect!;

        // The menu opens on child 0, so this step has nowhere to go. The content jumps to +75 at
        // once, before a frame has run.
        scroll.GoLeft();
        Assert.Equal(0, scroll.selectedChild);
        Assert.Equal(new Vector2(75f, 0f), content.AnchoredPosition);
        menu.RunFrames(1);
        // One frame takes away a fifth of the offset: 75 * 0.8 = 60.
        Assert.Equal(60f, content.AnchoredPosition.X, 3);
        menu.RunFrames(60);
        Assert.Equal(0f, content.AnchoredPosition.X, 1);

        // Quick presses, the last ones at the end while the content still eases.
        for (var i = 0; i < scroll.childCount + 2; i++)
        {
            // Starting at child 0, childCount - 1 presses reach the last item and the remaining
            // three bounce. Two frames between presses are too few for the content to settle.
            scroll.GoRight();
            menu.RunFrames(2);
        }
        scroll.GoRight();
        // Child 0 rests at 0 and each further child one width to the left, so the last one rests
        // at -(childCount - 1) * width.
        var last = -(scroll.childCount - 1) * scroll.width;
        Assert.Equal(scroll.childCount - 1, scroll.selectedChild);
        // The bounce is measured from the resting place of the last item, not from where the
        // content happens to be. Otherwise the repeated presses would add up to more than 75.
        Assert.Equal(last - 75f, content.AnchoredPosition.X, 3);
        menu.RunFrames(60);
        Assert.Equal(last, content.AnchoredPosition.X, 1);
    }

    /// <summary>
    /// A direction is horizontal only when x is larger than y in size. The exact diagonals count as
    /// vertical, and so does (0.6, 0.8). Among the vertical ones only a y above 0 is Up, which is
    /// why the zero vector gives Down.
    /// </summary>
    public static TheoryData<float, float, UIScroll.DraggedDirection> Swipes => new()
    {
        { 1f, 0f, UIScroll.DraggedDirection.Right },
        { -1f, 0f, UIScroll.DraggedDirection.Left },
        { 0.6f, 0.8f, UIScroll.DraggedDirection.Up },
        { 0.6f, -0.8f, UIScroll.DraggedDirection.Down },
        { 0f, 0f, UIScroll.DraggedDirection.Down },
        { 0.70710677f, 0.70710677f, UIScroll.DraggedDirection.Up },
        { -0.70710677f, -0.70710677f, UIScroll.DraggedDirection.Down },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void Swipes_are_horizontal_only_when_clearly_so(float x, float y, UIScroll.DraggedDirection expected)
    {
        using var menu = Regular();
        var (scroll, _) = Carousel(menu, isGun: false);
        // The direction is asked for directly, without a drag, so the exact diagonal and the zero
        // vector can be tested.
        Assert.Equal(expected, scroll.GetDragDirection(new Vector3(x, y, 0f)));
    }

    [Fact]
    public void A_real_swipe_left_shows_the_next_item_and_a_swipe_right_the_previous()
    {
        using var menu = Regular();
        var (scroll, _) = Carousel(menu, isGun: true);
        menu.RunFrames(2);
        var middle = scroll.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;

        // The drag moves 140 to the left and only 10 upwards, so it counts as horizontal despite
        // the slant and brings the next item.
        menu.Drag(middle, middle + new Vector2(-140f, 10f));
        Assert.Equal(1, scroll.selectedChild);
        // A purely vertical drag must not step the carousel, even though it is almost as long as
        // the horizontal ones.
        menu.Drag(middle, middle + new Vector2(0f, -120f));
        Assert.Equal(1, scroll.selectedChild);
        menu.Drag(middle, middle + new Vector2(140f, 0f));
        Assert.Equal(0, scroll.selectedChild);
    }

    /// <summary>
    /// Characters and guns look the name up in different sets of shades. "Yellow" is known to the
    /// characters only, so the gun falls back to Pink. "Grey" is known to the guns only, so the
    /// character falls back to Blue. "Purple" is known to neither and gives both fallbacks.
    /// </summary>
    [Theory]
    [InlineData("Red", "Red", "Red")]
    [InlineData("Yellow", "Yellow", "Pink")]
    [InlineData("Green", "Green", "Pink")]
    [InlineData("Grey", "Blue", "Grey")]
    [InlineData("Black", "Blue", "Black")]
    [InlineData("Purple", "Blue", "Pink")]
    public void Colour_names_pick_their_shades_and_unknown_ones_the_last_of_the_table(string name, string characterShade, string gunShade)
    {
        using var menu = Regular();
        var (_, selection) = Carousel(menu, isGun: false);
        selection.ChangeCharacterColor(name);
        selection.ChangeGunColor(name);

        Assert.Equal(LoadoutScreenBuilder.Shades[characterShade], selection.characterColor);
        Assert.Equal(LoadoutScreenBuilder.Shades[gunShade], selection.gunColor);
    }

    [Fact]
    public void The_colour_preview_takes_the_last_sprite_of_the_name_and_keeps_its_own_for_an_unknown_one()
    {
        // This test needs only a canvas and an image, so it builds a bare world and has to remove
        // the data folder itself.
        var world = new Platform.Hosting.World(new Platform.Hosting.WorldOptions { DataDirectory = Directory.CreateTempSubdirectory("plorvex-img-").FullName });
        try
        {
            var image = UiFactory.Image(UiFactory.Canvas(world).Transform, "Preview", null, Color.White);
            Sprite red1 = new("Red", []), blue = new("Blue", []), red2 = new("Red", []);
            var changer = image.GameObject.AddComponent<UIImageChanger>(c =>
            {
                // Two sprites share the name "Red" to show which one wins. The search must end
                // with red2, and "Teal" matches nothing, so red2 stays on the image.
                c.uiImages = [red1, blue, red2];
                c.ImageToSwitch = image;
            });
            changer.SetImage("Red");
            Assert.Same(red2, image.Sprite);
            changer.SetImage("Teal");
            Assert.Same(red2, image.Sprite);
        }
        finally
        {
            // The path is read while the world still exists, and the folder is deleted only after
            // Dispose, when the world has finished with it.
            var path = world.Data.Path;
            world.Dispose();
            Directory.Delete(path, true);
        }
    }

    [Fact]
    public void Start_copies_the_loadout_into_the_hub_and_starts_a_regular_game()
    {
        // Gun0 is child 1 of the guns, so one step to the right below lands on an owned gun and
        // chooses Guns[1].
        using var menu = Regular(s => s.unlockedItems.Add("Gun0"), tutorialDone: true);
        var (guns, selection) = Carousel(menu, isGun: true);
        guns.GoRight();
        // Yellow is a shade of the characters and Black one of the guns, so each click sets a
        // different colour of the loadout.
        menu.Click("Yellow Swatch", menu.Menu.RegularSelectionMenu);
        menu.Click("Black Swatch", menu.Menu.RegularSelectionMenu);

        menu.Click("Start Button", menu.Menu.RegularSelectionMenu);
        // The hub is read right after the click, with no frame in between, so the loadout must be
        // copied during the click itself. The arena scene follows within the five frames run
        // below.
        var hub = menu.Hub;
        Assert.Equal(SelectionManager.DefaultCharacter, hub.characterName);
        Assert.Equal(LoadoutCatalog.Guns[1], hub.gunName);
        Assert.Equal(LoadoutScreenBuilder.Shades["Yellow"], hub.characterColor);
        Assert.Equal(LoadoutScreenBuilder.Shades["Black"], hub.gunColor);
        Assert.Equal(LevelName.Gummy, hub.levelName);
        Assert.Equal("Gummy", selection.level);
        menu.RunFrames(5);
        Assert.Equal(SceneIndex.Arena, menu.World.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void The_rumble_screen_fixes_the_level_and_starts_the_rumble_arena()
    {
        // Regular would open the regular selection screen, so the world is built by hand and the
        // rumble screen opened instead.
        using var menu = new MenuWorld();
        menu.Menu.CloseLoginReward();
        menu.Menu.RumbleSelectionScreen();
        var selection = menu.Menu.RumbleSelectionMenu!.GetComponent<SelectionManager>()!;
        // The level is already set when the screen opens. The player makes no choice of world
        // here.
        Assert.Equal("Rumble", selection.level);

        menu.Click("Start Button", menu.Menu.RumbleSelectionMenu);
        Assert.Equal(LevelName.Rumble, menu.Hub.levelName);
        menu.RunFrames(5);
        Assert.Equal(SceneIndex.RumbleArena, menu.World.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_locked_world_cannot_be_chosen_an_owned_one_can_and_choosing_the_same_twice_changes_nothing()
    {
        // World1 is child 2 of the halo, Marshmallow, and World0 is child 1, Chocolate. Child 1
        // therefore stays locked.
        using var menu = Regular(s => s.unlockedItems.Add("World1"));
        var screen = menu.Menu.RegularSelectionMenu!;
        var halo = screen.GetComponentInChildren<SelectionHalo>()!;
        var selection = screen.GetComponent<SelectionManager>()!;
        menu.RunFrames(1);
        Assert.True(halo.IsLocked(1));
        Assert.False(halo.IsLocked(2));

        menu.Click("Chocolate", screen);
        Assert.Equal((0, "Gummy"), (halo.currentSelectedIndex, selection.level));
        menu.Click("Marshmallow", screen);
        Assert.Equal((2, "Marshmallow"), (halo.currentSelectedIndex, selection.level));
        Assert.Same(halo.selectionSprite, menu.Find<Image>("Marshmallow", screen).Sprite);
        Assert.Same(halo.defaultSprite, menu.Find<Image>("Gummy", screen).Sprite);

        // The odd value acts as a marker. If choosing the selected child again wrote the level,
        // "Marshmallow" would replace it.
        selection.level = "Elsewhere";
        halo.SelectChild(2);
        Assert.Equal("Elsewhere", selection.level);
    }

    [Fact]
    public void The_previews_show_the_real_models_of_the_item_under_each_carousel()
    {
        using var menu = Regular();
        var (characters, _) = Carousel(menu, isGun: false);
        var (guns, _) = Carousel(menu, isGun: true);
        // Nothing is owned here, so both carousels now stand on a locked item, and its model must
        // be shown all the same.
        characters.GoRight();
        guns.GoRight();
        menu.RunFrames(2);

        var previews = new List<LoadoutPreview>();
        menu.Menu.RegularSelectionMenu!.GetComponentsInChildren(previews);
        Assert.Equal(2, previews.Count);
        foreach (var preview in previews)
        {
            var model = preview.Model!;
            Assert.True(model.ActiveInHierarchy);
            // The component on the model tells its kind: a gun carries GunColorSetter and a
            // character PlayerIntiator. A preview showing the other kind would fail.
            Assert.NotNull(preview.isGun ? model.GetComponent<Plorvex.Arena.GunColorSetter>() : model.GetComponent<Plorvex.Arena.PlayerIntiator>());
        }

        menu.Menu.BackToMainMenu();
        menu.RunFrames(1);
        // Leaving the screen must also hide the models, which are checked through the previews
        // collected while the screen was open.
        Assert.All(previews, p => Assert.False(p.Model!.ActiveInHierarchy));
    }

    [Fact]
    public void Q_and_e_choose_the_world_to_either_side_skipping_locked_ones()
    {
        // Marshmallow (World1) owned, Chocolate (World0) not.
        using var menu = Regular(s => s.unlockedItems.Add("World1"));
        var (_, selection) = Carousel(menu, isGun: false);
        var halo = menu.Menu.RegularSelectionMenu!.GetComponentInChildren<SelectionHalo>()!;
        menu.RunFrames(1);

        // From child 0 the step passes the locked child 1 and lands on child 2. The second press
        // finds no owned world further on and stays there.
        menu.Tap(Plorvex.Platform.Input.Key.E);
        menu.RunFrames(1);
        Assert.Equal((2, "Marshmallow"), (halo.currentSelectedIndex, selection.level));
        menu.Tap(Plorvex.Platform.Input.Key.E);
        menu.RunFrames(1);
        Assert.Equal(2, halo.currentSelectedIndex);
        // The left shoulder button steps the other way and passes the locked child 1 again, from 2
        // to 0.
        menu.Tap(Plorvex.Platform.Input.GamepadButton.LeftShoulder);
        menu.RunFrames(1);
        Assert.Equal((0, "Gummy"), (halo.currentSelectedIndex, selection.level));
    }

    public static TheoryData<bool> StillOwned => [true, false];

    [Theory]
    [MemberData(nameof(StillOwned))]
    public void The_loadout_of_the_last_game_is_chosen_again_after_a_restart_while_its_items_are_owned(bool stillOwned)
    {
        // Both worlds use this one folder, so the second can find what the first one left there.
        // It is deleted in the finally block even when a check fails.
        var folder = Directory.CreateTempSubdirectory("plorvex-last-loadout-").FullName;
        try
        {
            void Own(SaveInfo s)
            {
                s.unlockedItems.Add("Skin1");
                s.unlockedItems.Add("Gun1");
                s.unlockedItems.Add("World0");
            }
            // The block disposes the first world before the save is replaced or the second world
            // opens the same folder.
            using (var first = new MenuWorld(p => p.SetFloat(PreferenceKeys.TutorialComplete, 1f), Own, folder: folder))
            {
                first.Menu.CloseLoginReward();
                first.Menu.SelectionScreen();
                first.RunFrames(1);
                var (characters, selection) = Carousel(first, isGun: false);
                var (guns, _) = Carousel(first, isGun: true);
                // Two steps lead to child 2 in each carousel, which are Skin1 and Gun1, the items
                // that Own unlocks.
                characters.GoRight();
                characters.GoRight();
                guns.GoRight();
                guns.GoRight();
                first.Click("Blue Swatch", characters.GameObject.Transform.Parent!.Parent!.GameObject);
                first.Click("Pink Swatch", guns.GameObject.Transform.Parent!.Parent!.GameObject);
                first.Click("Chocolate", first.Menu.RegularSelectionMenu);
                selection.StartGame();
                first.RunFrames(2);
            }
            // Only the save file is replaced, and the rest of the folder stays. The colours are
            // expected back in both cases, so the last choice must survive outside the save
            // record, with ownership checked when it is restored.
            if (!stillOwned)
            {
                // The save was replaced meanwhile (an import): nothing but the free items is owned.
                new SaveFile(Path.Combine(folder, SaveFile.FileName), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance).Write(new SaveInfo());
            }

            // No preferences or save are prepared for this world, so what it shows comes from the
            // folder.
            using var next = new MenuWorld(folder: folder);
            next.Menu.CloseLoginReward();
            next.Menu.SelectionScreen();
            next.RunFrames(2);
            var (nextCharacters, chosen) = Carousel(next, isGun: false);
            var (nextGuns, _) = Carousel(next, isGun: true);
            var halo = next.Menu.RegularSelectionMenu!.GetComponentInChildren<SelectionHalo>()!;

            // When the items are still owned, the second child of each carousel and Chocolate
            // return. When they are not, each choice falls back to the free item at index 0.
            Assert.Equal(stillOwned ? LoadoutCatalog.Characters[2] : LoadoutCatalog.Characters[0], chosen.character);
            Assert.Equal(stillOwned ? 2 : 0, nextCharacters.selectedChild);
            Assert.Equal(stillOwned ? LoadoutCatalog.Guns[2] : LoadoutCatalog.Guns[0], chosen.gun);
            Assert.Equal(stillOwned ? 2 : 0, nextGuns.selectedChild);
            Assert.Equal(stillOwned ? "Chocolate" : "Gummy", chosen.level);
            Assert.Equal(stillOwned ? 1 : 0, halo.currentSelectedIndex);
            // The colours are anyone's.
            Assert.Equal(("Blue", "Pink"), (chosen.characterShade, chosen.gunShade));
            Assert.Equal(chosen.BlueShade, chosen.characterColor);
            Assert.Equal(chosen.PinkShade, chosen.gunColor);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Builds a menu world standing on the regular selection screen. The callbacks prepare
    /// preferences and save for the new world, then the login reward is closed before the screen
    /// opens, and one frame runs. The caller owns the world and must dispose it.
    /// </summary>
    private static MenuWorld Regular(Action<SaveInfo>? save = null, bool tutorialDone = false)
    {
        var menu = new MenuWorld(p =>
        {
            // When the tutorial is not done the preference is left unset, rather than written as
            // 0.
            if (tutorialDone)
            {
                p.SetFloat(PreferenceKeys.TutorialComplete, 1f);
            }
        }, save);
        menu.Menu.CloseLoginReward();
        menu.Menu.SelectionScreen();
        menu.RunFrames(1);
        return menu;
    }

    /// <summary>
    /// Finds the gun or character carousel of the current screen together with that screen's
    /// SelectionManager. Single throws unless exactly one carousel of the wanted kind is there.
    /// </summary>
    private static (UIScroll Scroll, SelectionManager Selection) Carousel(MenuWorld menu, bool isGun)
    {
        var scrolls = new List<UIScroll>();
        var screen = menu.Menu.currentScreen!;
        screen.GetComponentsInChildren(scrolls);
        return (scrolls.Single(s => s.isGun == isGun), screen.GetComponent<SelectionManager>()!);
    }
}
