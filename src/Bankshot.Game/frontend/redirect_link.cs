using System.Text.Json;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// In a web page that hosts the game, opens the makers' web portal in a new window. Anywhere else it does
/// nothing. The address is configuration; it goes into the page's script as a quoted JSON string, so it can
/// only ever be an address.
/// </summary>
public class redirect_link : Behaviour
{
    /// <summary>The makers' web portal (configuration).</summary>
    public string portal = "";

    public void redirect()
    {
        if (!WebLinks.IsWebAddress(portal)) return;
        Engine.Host.RunPageScript("window.open(\"" + JsonEncodedText.Encode(portal) + "\", \"_blank\");");
    }
}
