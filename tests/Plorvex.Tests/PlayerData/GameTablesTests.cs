using Plorvex.Content.Menus;
using Plorvex.Content.Worlds;
using Plorvex.PlayerData;
using Plorvex.Server.Wire;

namespace Plorvex.Tests.PlayerData;

/// <summary>
/// The tables of item kinds and of worlds: every layer reads them, so a row that disagrees with another table
/// (a prefix that another kind's test catches first, a world without art or without a number) is a fault here.
/// </summary>
public sealed class GameTablesTests
{
    public static TheoryData<string, ItemKind?> ItemNames => new()
    {
        { "Skin2", ItemKind.Character },
        { "Gun0", ItemKind.Gun },
        { "World1", ItemKind.World },
        { "Heart0", ItemKind.Heart },
        { "Shield0", ItemKind.Shield },
        { "Multiplier0", ItemKind.Multiplier },
        { "HeartShield", ItemKind.Heart }, // the counted kinds in the save record's order
        { "GoldenShield", ItemKind.Shield }, // a counted kind anywhere in the name
        { "MySkin", null }, // a loadout kind only by its prefix
        { "heart0", null }, // case-sensitive
        { "Coins", null },
    };

    [Theory]
    [MemberData(nameof(ItemNames))]
    public void An_item_name_belongs_to_the_kind_the_save_record_has_always_given_it(string name, ItemKind? kind) =>
        Assert.Equal(kind, ItemKinds.Of(name));

    [Fact]
    public void Every_item_the_shop_sells_or_the_login_reward_grants_is_of_its_own_kind()
    {
        foreach (var kind in Enum.GetValues<ItemKind>())
        {
            Assert.Equal(kind, ItemKinds.Of(kind.ItemName(12)));
        }
        foreach (var section in ShopCatalog.Sections)
        {
            for (var i = 0; i < section.Items.Count; i++)
            {
                Assert.Equal(section.Kind, ItemKinds.Of(section.ItemName(i)));
            }
        }
        Assert.Equal(["Skin", "Gun", "World", "Heart", "Shield", "Multiplier"], ShopCatalog.Sections.Select(s => s.Prefix));
        Assert.Equal("Shield0", ItemKind.Shield.ItemName(0));
    }

    [Fact]
    public void Every_world_has_its_number_its_art_and_one_place_in_the_loadout()
    {
        var levels = Enum.GetValues<LevelName>();
        // The wire's numbers are the levels' numbers, name for name, and nothing else is a world on the server.
        Assert.Equal(levels.Select(l => l.ToString()), WorldNumbers.Names);
        Assert.All(levels, l => Assert.Equal(l.ToString(), WorldNumbers.Names[(int)l]));
        Assert.False(WorldNumbers.IsKnown(-1));
        Assert.False(WorldNumbers.IsKnown(levels.Length));

        // Every level but Rumble is one world, and the art lists the worlds in the arena's order.
        Assert.Equal(levels.Where(l => l != LevelName.Rumble).Order(), GameWorlds.All.Select(w => w.Level).Order());
        Assert.Equal(GameWorlds.All, WorldTable.Rows.Select(r => r.World));
        Assert.Equal(Enumerable.Range(0, GameWorlds.All.Count), GameWorlds.All.Select(w => w.Dressing));
        Assert.Equal(Enumerable.Range(0, GameWorlds.All.Count), GameWorlds.InLoadout.Select(w => w.LoadoutEntry));
        Assert.All(GameWorlds.All, w => Assert.Same(w, GameWorlds.Of(w.Level)));
        Assert.Null(GameWorlds.Of(LevelName.Rumble));

        // The loadout names choose the levels; the shop sells every world but the free one.
        Assert.All(GameWorlds.All, w => Assert.Equal(w.Level, GameWorlds.LevelNamed(w.Name)));
        Assert.Equal(LevelName.Rumble, GameWorlds.LevelNamed("Rumble"));
        Assert.Null(GameWorlds.LevelNamed("gummy"));
        var worlds = ShopCatalog.Sections.Single(s => s.Kind == ItemKind.World);
        Assert.Equal(GameWorlds.InLoadout.Skip(1).Select(w => w.Name), worlds.Items.Select(i => i.Title));
    }
}
