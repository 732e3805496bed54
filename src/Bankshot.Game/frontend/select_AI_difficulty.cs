using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The AI difficulty panel: opens and closes, and stores the choice as "True" (hard) or "False" (normal).</summary>
public class select_AI_difficulty : Behaviour
{
    public Node? select_panel;
    public bool open;

    public void oc()
    {
        open = !open;
        select_panel?.SetActive(open);
    }

    public void select_dif(bool hard) => Engine.Store.SetString("dif", hard ? "True" : "False");
}
