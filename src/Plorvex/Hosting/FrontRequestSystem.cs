using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;

namespace Plorvex.Hosting;

/// <summary>Brings the window to the front when another start of the game on this data folder asks for it.</summary>
internal sealed class FrontRequestSystem(FrontRequestSocket requests) : WorldSystem
{
    protected override void BeginFrame()
    {
        if (!requests.TakeRequest())
        {
            return;
        }
        if (!World.Backend.IsHeadless && World.Backend.Window is { } window)
        {
            window.BringToFront();
            World.Log.LogInformation("Plorvex was started again on this data folder: this window was brought to the front instead");
        }
        else
        {
            World.Log.LogInformation("Plorvex was started again on this data folder; this copy has no window to bring to the front");
        }
    }
}
