using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Opens and closes the menu's settings panel.</summary>
public class MenuController : Behaviour
{
    public Node? settingPanel;

    public void ShowSetting() => settingPanel?.SetActive(true);

    public void HideSetting() => settingPanel?.SetActive(false);
}
