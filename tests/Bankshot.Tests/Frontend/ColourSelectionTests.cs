/*
 * Tests how two players choose tank colours, how the choice is stored as text under p1_color and
 * p2_color, and which match the fade is then asked for. Most tests use Picker, a small hand-built
 * scene with a short colour list, so wrapping and clashes are easy to trace. The others load the
 * real menu and its palette, where stored colours must be written before the scene loads. The
 * difficulty panel is tested by itself on a bare node.
 */
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Frontend;

public class ColourSelectionTests
{
    /// <summary>A picker with <paramref name="colours"/> distinct greys, three preview models and a fade changer without animation.</summary>
    private sealed class Picker
    {
        public readonly TestWorld World;
        public readonly select_color Select;
        public readonly Node P1, P2, Ai;
        public readonly LevelChanger Fade;

        public Picker(int colours, int seed = 1)
        {
            GameContent.RegisterScenes();
            World = new TestWorld(seed);
            var e = World.Engine;
            e.Scenes.LoadNow("Empty");
            P1 = Model(e, "p1");
            P2 = Model(e, "p2");
            Ai = Model(e, "ai");
            var warning = e.CreateNode("warning").AddComponent<Label>();
            Fade = e.CreateNode("fade").AddComponent<LevelChanger>();
            // The callback fills in the references and colours that the component works with,
            // before the first frame runs below.
            Select = e.CreateNode("select").AddComponent<select_color>(s =>
            {
                s.player1 = P1;
                s.player2 = P2;
                s.AI_player = Ai;
                s.some_color = warning;
                s.load = Fade;
                // Red rises and blue falls by 0.1 per index, from (0, 0.5, 1) at index 0 to (0.4,
                // 0.5, 0.6) at index 4, so no two entries match.
                for (int i = 0; i < colours; i++) s.colors.Add(new Color(i / 10f, 0.5f, 1f - i / 10f));
            });
            World.Frames(1);
        }

        /// <summary>
        /// Builds a root and a child, each with a renderer and a material of its own. Both start
        /// black, which is not in the picker's list, so a part left unpainted shows up in the
        /// comparison.
        /// </summary>
        private static Node Model(Engine e, string name)
        {
            var root = e.CreateNode(name);
            root.AddComponent<MeshRenderer>(r => r.Material = new Material(name + " a", Color.Black));
            var child = e.CreateNode("child", root);
            child.AddComponent<MeshRenderer>(r => r.Material = new Material(name + " b", Color.Black));
            return root;
        }

        /// <summary>
        /// Reads the child's colour, which shows that painting reaches below the root.
        /// </summary>
        public Color Painted(Node model) => model.GetChild(0).GetComponent<MeshRenderer>()!.Color;
        public string Stored(string key) => World.Engine.Store.GetString(key);
        /// <summary>
        /// The stored form of a list entry, for comparing with what Stored returns.
        /// </summary>
        public string Text(int index) => HtmlColor.ToRGB(Select.colors[index]);
    }

    /// <summary>
    /// Registers a scene that builds nothing, so Picker can load it and add only its own nodes.
    /// </summary>
    static ColourSelectionTests() => SceneManager.Register("Empty", _ => { });

    [Theory]
    // presses, from a fresh menu (player 1 on 0, player 2 on 4), and the indices they leave
    [InlineData("p1_left", 4, 4)]
    [InlineData("p1_right", 1, 4)]
    [InlineData("p2_right", 0, 0)]
    [InlineData("p2_left", 0, 3)]
    [InlineData("p1_left p1_right", 0, 4)]
    [InlineData("p1_right p1_right p1_right p1_right p1_right", 0, 4)]
    public void Stepping_wraps_at_both_ends_and_paints_the_previews(string presses, int p1, int p2)
    {
        var m = new Picker(5);
        Assert.Equal(0, m.Select.p1_count);
        Assert.Equal(4, m.Select.p2_count);
        // Presses are method names, called by reflection in the order written. Five p1_right
        // presses on five colours go 1, 2, 3, 4 and back to 0.
        foreach (var press in presses.Split(' '))
            typeof(select_color).GetMethod(press)!.Invoke(m.Select, null);
        Assert.Equal(p1, m.Select.p1_count);
        Assert.Equal(p2, m.Select.p2_count);
        Assert.Equal(m.Select.colors[p1], m.Painted(m.P1));
        Assert.Equal(m.Select.colors[p1], m.Painted(m.Ai));
        Assert.Equal(m.Select.colors[p2], m.Painted(m.P2));
        // The root's own renderer is painted as well as the child's.
        Assert.Equal(m.Select.colors[p1], m.P1.GetComponent<MeshRenderer>()!.Color);
    }

    [Fact]
    public void The_real_menu_stores_player_ones_first_colour_at_once_and_no_second_colour()
    {
        GameContent.RegisterScenes();
        var w = new TestWorld();
        w.Engine.Time.Scale = 0f; // as if we came from a paused match
        w.Engine.Scenes.LoadNow("MobilMenu");
        w.Frames(1);
        Assert.Equal(HtmlColor.ToRGB(Palette.TankColors[0]), w.Engine.Store.GetString("p1_color"));
        Assert.False(w.Engine.Store.HasKey("p2_color"));
        // Loading the menu must set the clock running again, or a match left while paused would
        // freeze it.
        Assert.Equal(1f, w.Engine.Time.Scale);
        var select = w.Engine.FindFirst<select_color>()!;
        Assert.Equal(Palette.TankColors.Length - 1, select.p2_count);
        Assert.True(Palette.TankColors.Length >= 8);
        Assert.Equal(Palette.TankColors.Length, Palette.TankColors.Distinct().Count());
        // the difficulty and settings panels start hidden, the warning too
        Assert.False(w.Engine.FindFirst<select_AI_difficulty>()!.select_panel!.ActiveSelf);
        Assert.False(w.Engine.FindFirst<MenuController>()!.settingPanel!.ActiveSelf);
        Assert.False(select.some_color!.Node.ActiveSelf);
    }

    [Fact]
    public void Two_players_on_the_same_colour_are_refused_with_a_three_second_warning_then_start_once_different()
    {
        var m = new Picker(5);
        // Player 2 starts on the last index, 4, so one step right wraps to 0.
        m.Select.p2_right(); // player 2 joins player 1 on index 0
        m.Select.save_color(false);

        Assert.True(m.Select.some_color!.Node.ActiveSelf);
        Assert.Equal(1, m.World.Engine.Log.Count("Aynı renk"));
        Assert.Equal(m.Text(0), m.Stored("p1_color"));
        Assert.Equal(m.Text(0), m.Stored("p2_color")); // written even though the match does not start
        // No scene name has reached the fade, so no match was asked for.
        Assert.Equal("", m.Fade.level_name);

        // The checks at 2.9 and 3.1 seconds bracket the three-second limit.
        m.World.Seconds(2.9f);
        Assert.True(m.Select.some_color.Node.ActiveSelf);
        m.World.Seconds(0.2f);
        Assert.False(m.Select.some_color.Node.ActiveSelf);

        // Moves player 2 from 0 to 1, which ends the clash.
        m.Select.p2_right();
        m.Select.save_color(false);
        Assert.Equal("2Player", m.Fade.level_name);
        Assert.Equal(m.Text(1), m.Stored("p2_color"));
    }

    [Fact]
    public void A_second_refusal_within_the_warning_is_hidden_by_the_first_timer()
    {
        var m = new Picker(3);
        m.Select.p2_right();
        m.Select.save_color(false);
        m.World.Seconds(2f);
        m.Select.save_color(false);
        // This is 3.1 seconds after the first refusal but only 1.1 after the second. A timer
        // restarted by the second would still show the warning.
        m.World.Seconds(1.1f);
        Assert.False(m.Select.some_color!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void One_player_draws_an_ai_colour_other_than_player_ones_keeps_player_twos_and_fades_to_the_survival_match(int seed)
    {
        var m = new Picker(3, seed);
        m.Select.p1_right();
        m.Select.p1_right(); // player 1 on index 2
        m.Select.save_color(true);
        // With three colours and player 1 on index 2, only 0 and 1 are left to draw.
        Assert.NotEqual(2, m.Select.random_color);
        Assert.False(m.World.Engine.Store.HasKey("p2_color")); // the AI's draw never lands in player 2's key
        Assert.Equal(m.Text(2), m.Stored("p1_color"));
        Assert.Equal("1Player", m.Fade.level_name);

        var kept = new Picker(3, seed); // player 2's choice, stored by an earlier two-player match, stays
        kept.World.Engine.Store.SetString("p2_color", kept.Text(1));
        // Player 1 moves to index 1, so the AI draws 0 or 2. Neither equals the stored text, so a
        // draw written to player 2's key could not pass unnoticed.
        kept.Select.p1_right();
        kept.Select.save_color(true);
        Assert.Equal(kept.Text(1), kept.Stored("p2_color"));

        var many = new Picker(8, seed);
        // Repeated draws, because a single one could miss player 1's index by luck.
        for (int i = 0; i < 20; i++)
        {
            many.Select.random_clr();
            Assert.NotEqual(many.Select.p1_count, many.Select.random_color);
        }
    }

    [Fact]
    public void A_list_of_one_colour_still_confirms_without_hanging()
    {
        // One step left from 0 wraps to 0 again. No other colour exists, so the AI has to share
        // index 0, and a search for a different one would never end.
        var m = new Picker(1);
        m.Select.p1_left();
        Assert.Equal(0, m.Select.p1_count);
        m.Select.save_color(true);
        Assert.Equal(0, m.Select.random_color);
        Assert.Equal("1Player", m.Fade.level_name);
    }

    [Fact]
    public void The_difficulty_panel_toggles_and_stores_the_choice_as_boolean_text()
    {
        var w = new TestWorld();
        var panel = w.Engine.CreateNode("panel");
        panel.SetActive(false);
        var d = w.Engine.CreateNode("d").AddComponent<select_AI_difficulty>(x => x.select_panel = panel);
        d.oc();
        Assert.True(panel.ActiveSelf);
        d.select_dif(true);
        // The capitalised text is what bool.ToString gives, so a reader of this key has to expect
        // that form.
        Assert.Equal("True", w.Engine.Store.GetString("dif"));
        Assert.True(panel.ActiveSelf); // choosing does not close the panel
        d.select_dif(false);
        Assert.Equal("False", w.Engine.Store.GetString("dif"));
        d.oc();
        Assert.False(panel.ActiveSelf);
        Assert.False(d.open);
    }

    /// <summary>
    /// Stands for the palette's last index, since attribute arguments must be constants and the
    /// palette's length is not one. It differs from -1, which marks a colour outside the list.
    /// </summary>
    private const int Last = -2;

    /// <summary>
    /// Player 2 falls back to the last colour, or to the first when player 1 already holds the
    /// last.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, Last)]               // nothing stored: first and last
    [InlineData(2, 3, 2, 3)]                        // the stored choices come back
    [InlineData(3, null, 3, Last)]
    [InlineData(Last, Last, Last, 0)]               // the same colour twice: player 2 gives way
    [InlineData(1, 1, 1, Last)]
    [InlineData(-1, -1, 0, Last)]                   // a colour not in the list: as if none was stored
    public void The_pickers_start_from_the_stored_colours(int? p1, int? p2, int expect1, int expect2)
    {
        GameContent.RegisterScenes();
        var w = new TestWorld();
        var e = w.Engine;
        var palette = Palette.TankColors;
        int Index(int i) => i == Last ? palette.Length - 1 : i;
        string Text(int i) => i == -1 ? "123456" : HtmlColor.ToRGB(palette[Index(i)]);
        // A null case leaves the key unset. Both keys are written before the menu loads, because
        // the picker takes its starting indices from them.
        if (p1 is int a) e.Store.SetString("p1_color", Text(a));
        if (p2 is int b) e.Store.SetString("p2_color", Text(b));
        e.Scenes.LoadNow("MobilMenu");
        w.Frames(2);
        var picker = e.FindFirst<select_color>()!;
        Assert.Equal(Index(expect1), picker.p1_count);
        Assert.Equal(Index(expect2), picker.p2_count);
        // The stored text must follow the index shown: in the -1 case the unknown colour is
        // replaced by the palette's first.
        Assert.Equal(Text(expect1), e.Store.GetString("p1_color"));
    }
}
