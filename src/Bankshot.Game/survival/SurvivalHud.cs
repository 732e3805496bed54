using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The survival display: a dark pill at the top of the screen with the heart counter on the left and the kill
/// count on the right, large enough to read at a glance mid-fight.
/// </summary>
public static class SurvivalHud
{
    public static (Label hearts, Label kills) Build(Engine engine, Node screenCanvas)
    {
        var panel = engine.CreateNode("survival_hud", screenCanvas);
        var rect = panel.AddComponent<UIRect>();
        rect.Size = new Vector2(480, 92);
        rect.Anchor = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0, -62);
        rect.RaycastTarget = false;
        var back = panel.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRect;
        back.Roundness = 0.5f;
        back.Color = new Color(0.05f, 0.06f, 0.09f, 0.62f);

        Icon(engine, panel, "heart_icon", "heart", SurvivalHeart.HeartRed, new Vector2(-200, 0));
        var hearts = Text(engine, panel, "healt_write", new Vector2(-105, 0), "5");
        Icon(engine, panel, "kill_icon", "target", new Color(0.93f, 0.93f, 0.88f), new Vector2(-15, 0));
        var kills = Text(engine, panel, "killTxt", new Vector2(80, 0), "0");
        var caption = Text(engine, panel, "kills_caption", new Vector2(185, -2), "KILLS");
        caption.FontSize = 30;
        caption.Color = new Color(0.8f, 0.82f, 0.86f);
        return (hearts, kills);
    }

    private static void Icon(Engine engine, Node parent, string name, string sprite, Color color, Vector2 at) =>
        MenuUi.Icon(engine, parent, name, new Vector2(0.5f, 0.5f), at, 60, sprite, color);

    private static Label Text(Engine engine, Node parent, string name, Vector2 at, string text) =>
        MenuUi.Text(engine, parent, name, new Vector2(0.5f, 0.5f), at, new Vector2(110, 80), text, 56, Color.White, Alignment.Left);
}
