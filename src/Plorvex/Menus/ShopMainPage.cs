using Plorvex.Platform.Objects;

namespace Plorvex.Menus;

/// <summary>The coin shop's main page: one button per section.</summary>
public sealed class ShopMainPage : Component
{
    [SceneValue] public List<GameObject> ShopScreens = new();

    public void GoToShop(int shopNumber)
    {
        ShopScreens[shopNumber].SetActive(true);
        GameObject.SetActive(false);
    }
}
