using System.Collections;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The colour pickers of the menu. Each player steps through one shared list of colours while a preview tank
/// shows the choice. Confirming a mode stores the colours and fades into the match; the one-player mode stores
/// player 1's alone (its AI is coloured apart from the player by the match itself), and the two-player mode
/// refuses to start while both players have picked the same colour, showing a warning for three seconds.
/// </summary>
public class select_color : Behaviour
{
    /// <summary>Preview model of player 1's tank.</summary>
    public Node? player1;
    /// <summary>Preview model of player 2's tank.</summary>
    public Node? player2;
    /// <summary>Preview model in player 1's colour, shown for the one-player mode.</summary>
    public Node? AI_player;
    /// <summary>The selectable colours, in display order.</summary>
    public List<Color> colors = new();
    public int p1_count;
    public int p2_count;
    /// <summary>The same-colour warning, hidden except while it is shown.</summary>
    public Label? some_color;
    /// <summary>The scene's fade changer (its <c>FadeToLevel</c>).</summary>
    public LevelChanger? load;
    public bool first;
    public int random_color;

    /// <summary>Seconds the same-colour warning stays up.</summary>
    public const float WarningSeconds = 3f;

    protected override void BeforeFirstFrame()
    {
        some_color?.Node.SetActive(false);
        Time.Scale = 1f;
        // The pickers start from the stored colours, so a choice survives a match and a restart of the game;
        // with nothing stored (or a colour no longer in the list) player 1 takes the first and player 2 the last.
        p1_count = StoredIndex("p1_color", 0);
        p2_count = StoredIndex("p2_color", colors.Count - 1);
        if (p2_count == p1_count && colors.Count > 1) p2_count = p1_count == colors.Count - 1 ? 0 : colors.Count - 1;
        chance_color(player1, p1_count);
        chance_color(player2, p2_count);
        chance_color(AI_player, p1_count);
        save_color(false);
    }

    public void p1_left()
    {
        p1_count = StepLeft(p1_count);
        chance_color(player1, p1_count);
        chance_color(AI_player, p1_count);
    }

    public void p1_right()
    {
        p1_count = StepRight(p1_count);
        chance_color(player1, p1_count);
        chance_color(AI_player, p1_count);
    }

    public void p2_left()
    {
        p2_count = StepLeft(p2_count);
        chance_color(player2, p2_count);
    }

    public void p2_right()
    {
        p2_count = StepRight(p2_count);
        chance_color(player2, p2_count);
    }

    private int StepLeft(int count)
    {
        if (colors.Count == 0) return 0;
        if (count <= 0) count = colors.Count;
        return count - 1;
    }

    private int StepRight(int count)
    {
        if (colors.Count == 0) return 0;
        return count < colors.Count - 1 ? count + 1 : 0;
    }

    /// <summary>Stores the colours and starts the mode: true is the one-player mode.</summary>
    public void save_color(bool player_one)
    {
        if (colors.Count == 0) { first = true; return; }
        Engine.Store.SetString("p1_color", ColorText(p1_count));
        if (first)
        {
            if (player_one)
            {
                // The AI's colour is drawn apart from player 1's but kept out of "p2_color": that key is player
                // 2's own choice, and the next two-player match must find it as they left it. The survival
                // match colours its AI tanks from the stored colours itself (PlayerColors.ForAi).
                random_clr();
                SceneFade.To(Engine, load, "1Player");
            }
            else
            {
                Engine.Store.SetString("p2_color", ColorText(p2_count));
                if (p1_count == p2_count)
                {
                    StartSequence(some_color_visible(WarningSeconds));
                    some_color?.Node.SetActive(true);
                    Log.Info("Aynı renk");
                }
                else SceneFade.To(Engine, load, "2Player");
            }
        }
        first = true;
    }

    /// <summary>Paints every active mesh on the model and below it with the colour at <paramref name="count"/>.</summary>
    public void chance_color(Node? player, int count)
    {
        if (player == null || player.IsDestroyed || count < 0 || count >= colors.Count) return;
        var colour = colors[count];
        foreach (var r in player.GetComponentsInChildren<MeshRenderer>()) r.Color = colour;
    }

    /// <summary>Draws the AI side's colour: any index but player 1's.</summary>
    public void random_clr()
    {
        // With a single colour there is no other one to draw; the AI then shares it.
        if (colors.Count < 2) { random_color = p1_count; return; }
        do random_color = Random.Range(0, colors.Count);
        while (random_color == p1_count);
    }

    public IEnumerator some_color_visible(float time) => new WaitThen(time, () => some_color?.Node.SetActive(false));

    private int StoredIndex(string key, int fallback)
    {
        var stored = Engine.Store.GetString(key);
        if (!string.IsNullOrEmpty(stored))
            for (int i = 0; i < colors.Count; i++)
                if (string.Equals(ColorText(i), stored, StringComparison.OrdinalIgnoreCase)) return i;
        return Math.Max(0, fallback);
    }

    private string ColorText(int index) => HtmlColor.ToRGB(colors[Math.Clamp(index, 0, colors.Count - 1)]);
}
