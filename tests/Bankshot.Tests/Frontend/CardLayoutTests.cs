/*
 * Loads real scenes, lays out the interface and measures the rectangles of named widgets to see
 * that they keep apart. Under finds a widget inside its card, Box gives its corners and TextRight
 * estimates where its letters end. A panel has to be opened and Layout called before its boxes are
 * measured.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Frontend;

/// <summary>Things on the cards stand apart: no label runs into the icon or arrow beside it.</summary>
public class CardLayoutTests
{
    static CardLayoutTests() => GameContent.RegisterScenes();

    /// <summary>Gap a player sees between two widgets, in reference pixels.</summary>
    private const float Gap = 20f;

    /// <summary>
    /// Searches below nodes named parent, in visiting order, and keeps the first match. If one such
    /// node lacks the name, the next one is tried; if none has it, the test fails with both names
    /// in the message.
    /// </summary>
    private static Node Under(Engine e, string parent, string name)
    {
        Node? found = null;
        e.VisitNodes(n => { if (found == null && n.Name == parent) found = n.FindDeep(name); });
        return found ?? throw new Xunit.Sdk.XunitException($"no {name} under {parent}");
    }

    /// <summary>
    /// Grows the box about its centre, as a hover scale does: 100 wide at 1.1 gains 5 on either
    /// side.
    /// </summary>
    private static (Vector2 min, Vector2 max) Box(Node n, float grow = 1f)
    {
        var (min, size) = n.GetComponent<UIRect>()!.WorldRect();
        var centre = min + size / 2;
        return (centre - size * grow / 2, centre + size * grow / 2);
    }

    /// <summary>Where a label's letters end: a generous 0.62 of the font size per letter.</summary>
    private static float TextRight(Node label)
    {
        // Ten letters at size 20 count as 124 wide. Left-aligned text ends that far from the box's
        // left edge, centred text 62 past its middle, and right-aligned text at the right edge
        // whatever its length.
        var l = label.GetComponent<Label>()!;
        var (min, max) = Box(label);
        float width = l.Text.Length * l.FontSize * 0.62f;
        return l.Alignment switch
        {
            Alignment.Left => min.X + width,
            Alignment.Right => max.X,
            _ => (min.X + max.X) / 2 + width / 2,
        };
    }

    [Theory]
    [InlineData("MobilMenu", "SettingsPanel")]
    [InlineData("2Player", "MobilePausePanel")]
    public void The_sound_label_stands_clear_of_its_icon_even_hovered(string scene, string card)
    {
        var w = new TestWorld();
        w.Engine.Scenes.LoadNow(scene);
        w.Frames(2);
        var panel = Under(w.Engine, card, "Card").Parent!;
        panel.SetActive(true);
        // No frame runs between opening the panel and measuring it, so the layout is asked for
        // directly.
        w.Engine.Ui.Layout();
        var icon = Box(Under(w.Engine, card, "Sound"), grow: 1.1f); // hover scale
        var label = Box(Under(w.Engine, card, "SoundLabel"));
        Assert.True(label.min.X - icon.max.X >= Gap, $"{label.min.X - icon.max.X:0} px apart");
    }

    [Fact]
    public void The_replays_hint_ends_well_before_the_page_arrow()
    {
        var w = new TestWorld();
        w.Engine.Scenes.LoadNow("MobilMenu");
        w.Frames(2);
        w.Engine.FindFirst<ReplaysCard>()!.oc();
        w.Engine.Ui.Layout();
        var hint = Under(w.Engine, "ReplaysPanel", "Keys");
        var arrow = Box(Under(w.Engine, "ReplaysPanel", "Previous"));
        // Measured from the end of the letters, since a label's box can be wider than its text.
        Assert.True(arrow.min.X - TextRight(hint) >= Gap, $"{arrow.min.X - TextRight(hint):0} px apart");
    }

    [Fact]
    public void The_settings_card_lists_every_seats_keys_under_its_buttons()
    {
        var w = new TestWorld();
        w.Engine.Scenes.LoadNow("MobilMenu");
        w.Frames(2);
        Under(w.Engine, "SettingsPanel", "Card").Parent!.SetActive(true);
        w.Engine.Ui.Layout();
        string Line(string name) => Under(w.Engine, "SettingsPanel", name).GetComponent<Label>()!.Text;
        Assert.Contains("I J K L", Line("Player3Keys"));
        Assert.Contains("right Shift", Line("Player3Keys"));
        Assert.Contains("gamepad 4", Line("Player4Keys"));
        Assert.Contains("pad", Line("Player4Keys"));
        // The top key line stands below the last button, and each line below the one before (y grows up the screen).
        float above = Box(Under(w.Engine, "SettingsPanel", "Privacy")).min.Y;
        // The names must stay in order from top to bottom, because each line's lower edge becomes
        // the limit for the next. Touching edges pass.
        foreach (var name in new[] { "Player1Keys", "Player2Keys", "Player3Keys", "Player4Keys", "Keys", "PauseKeys" })
        {
            var (min, max) = Box(Under(w.Engine, "SettingsPanel", name));
            Assert.True(max.Y <= above, $"{name} runs into the line above it");
            above = min.Y;
        }
    }
}
