/*
 * Shows that the coin, heart and shield icons come from the game: each is square with at least one
 * layer in a game world, while a bare engine world finds none.
 */
using Plorvex.Content;
using Plorvex.Platform.UI;

namespace Plorvex.Tests.Content;

[Collection("World")]
public sealed class GameSpritesTests
{
    [Theory]
    [InlineData(GameSprites.Coin)]
    [InlineData(GameSprites.Heart)]
    [InlineData(GameSprites.Shield)]
    public void The_game_brings_its_icons_and_the_bare_engine_has_none_of_them(string name)
    {
        using (var game = TestWorlds.Game())
        {
            var sprite = game.World.Ui.Sprites.Get(name);
            Assert.Equal(1f, sprite.Aspect);
            Assert.NotEmpty(sprite.Layers);
        }
        using var engine = TestWorlds.Engine();
        Assert.Null(engine.World.Ui.Sprites.Find(name));
    }
}
