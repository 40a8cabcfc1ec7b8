using Plorvex.Platform.Objects;

namespace Plorvex.Menus;

/// <summary>
/// In an open shop section, Q and the left shoulder button go to the section before it, E and the right shoulder to
/// the one after, as tabs would, without going back to the shop's main page; not while a question or notice is open
/// over the section.
/// </summary>
public sealed class ShopSectionKeys : Component
{
    public ShopMainPage? page;

    protected override void Update()
    {
        if (page is null)
        {
            return;
        }
        var step = TabKeys.Step(World.Input);
        if (step == 0)
        {
            return;
        }
        var sections = page.ShopScreens;
        for (var i = 0; i < sections.Count; i++)
        {
            if (!sections[i].ActiveSelf)
            {
                continue;
            }
            var next = i + step;
            if (next < 0 || next >= sections.Count || Asking(sections[i]))
            {
                return;
            }
            sections[i].SetActive(false);
            page.GoToShop(next);
            return;
        }
    }

    // A question or notice over the section takes the keys for itself.
    private static bool Asking(GameObject section) =>
        section.GetComponent<ShopManager>() is { } manager
        && ((manager.coinWarning?.ActiveSelf ?? false) || (section.GetComponent<PurchaseQuestion>()?.overlay?.ActiveSelf ?? false));
}
