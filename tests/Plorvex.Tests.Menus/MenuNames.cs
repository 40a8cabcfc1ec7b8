using Plorvex.Menus;

namespace Plorvex.Tests.Menus;

/// <summary>Names the menu tests look for.</summary>
internal static class MenuNames
{
    public const string RewardEvent = "\"" + MainMenu.RewardEventName + "\"";
}
