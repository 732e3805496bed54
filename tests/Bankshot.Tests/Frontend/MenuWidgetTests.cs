/*
 * Tests the menu's small components one by one, each on a few hand-made nodes instead of the full
 * menu scene. Fields are set in the AddComponent callback, so they are in place before the frame
 * that lets the component start. After that, time, pointers or direct calls drive it, and the test
 * reads the visible result: label text, scale, sprite, alpha or the model's direction. Widgets
 * that take the pointer need a Canvas above them and a UIRect, since hits are found by position.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Frontend;

public class MenuWidgetTests
{
    [Theory]
    [InlineData(null, null, "NORMAL : 0", "HARD : 0")]
    [InlineData(7, 12, "NORMAL : 7", "HARD : 12")]
    [InlineData(int.MinValue, -5, "NORMAL : 0", "HARD : 0")]   // damaged negative bests read as none yet
    public void Best_scores_read_the_store_once_when_the_menu_opens(int? normal, int? hard, string normalText, string hardText)
    {
        var w = new TestWorld();
        var e = w.Engine;
        // A null row leaves its key out of the store altogether, which must read as 0, just as the
        // negative values do.
        if (normal is int n) e.Store.SetInt("normal_max_score", n);
        if (hard is int h) e.Store.SetInt("hard_max_score", h);
        Label L(string name) => e.CreateNode(name).AddComponent<Label>();
        var best = e.CreateNode("best").AddComponent<best_write>(b => { b.normal = L("n"); b.hard = L("h"); b.normal1 = L("n1"); b.hard1 = L("h1"); });
        w.Frames(1);
        Assert.Equal(normalText, best.normal!.Text);
        Assert.Equal(normalText, best.normal1!.Text);
        Assert.Equal(hardText, best.hard!.Text);
        Assert.Equal(hardText, best.hard1!.Text);
        // The new best comes after the first frame has filled the labels, so the old text has to
        // stay.
        e.Store.SetInt("normal_max_score", 99);
        w.Frames(1);
        Assert.Equal(normalText, best.normal.Text);
    }

    [Fact]
    public void A_hovered_button_grows_clicks_and_returns_to_scale_one_even_if_it_started_larger()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var canvas = e.CreateNode("canvas");
        canvas.AddComponent<Canvas>();
        var button = e.CreateNode("button", canvas);
        // Anchored at the centre, the button lies under the pointer at (960, 540), while (50, 50)
        // is well outside it.
        button.AddComponent<UIRect>(r => { r.Anchor = new Vector2(0.5f, 0.5f); r.Size = new Vector2(200, 100); });
        button.AddComponent<Image>();
        // Starting at 2 tells set scales from multiplied ones: hovering must give 1.1, not 2.2,
        // and leaving must give 1, not the starting size.
        button.LocalScale = new Vector3(2, 2, 2);
        var clip = new AudioClip("click", new float[100], 22050);
        var hover = button.AddComponent<hover_controller>(h => h.click_clip = clip);
        w.Frames(1);

        e.Input.SetPointer(1, new Vector2(960, 540), down: false);
        w.Frames(1);
        Assert.Equal(new Vector3(1.1f), button.LocalScale);
        // Down and up over the button, a frame apart, make one click, and so one sound.
        e.Input.SetPointer(1, new Vector2(960, 540), down: true);
        w.Frames(1);
        e.Input.SetPointer(1, new Vector2(960, 540), down: false);
        w.Frames(1);
        Assert.Equal(1, hover.source!.OneShotCount);
        Assert.Same(clip, hover.source.LastPlayed);

        e.Input.SetPointer(1, new Vector2(50, 50), down: false);
        w.Frames(1);
        Assert.Equal(Vector3.One, button.LocalScale);

        // hovered when its panel closes: it comes back at its normal size
        e.Input.SetPointer(1, new Vector2(960, 540), down: false);
        w.Frames(1);
        // The pointer never leaves the button, and no frame runs between closing and opening, so
        // switching the panel off and on must itself reset the scale.
        canvas.SetActive(false);
        canvas.SetActive(true);
        Assert.Equal(Vector3.One, button.LocalScale);
    }

    [Fact]
    public void Click_sounds_come_on_top_of_what_the_buttons_already_do()
    {
        var w = new TestWorld();
        var e = w.Engine;
        int pressed = 0;
        var b = e.CreateNode("b").AddComponent<Button>();
        // The button has its own listener before click_sounds starts. Both counts reach 2, so the
        // sound is added beside the listener and does not replace it.
        b.AddListener(() => pressed++);
        var clip = new AudioClip("click", new float[100], 22050);
        var clicks = e.CreateNode("clicks").AddComponent<click_sounds>(c => { c.butons.Add(b); c.click = clip; });
        w.Frames(1);
        b.Click();
        b.Click();
        Assert.Equal(2, pressed);
        Assert.Equal(2, clicks.source!.OneShotCount);
    }

    /// <summary>
    /// Builds a slideshow over one Image and steps a frame, so that the first picture is already
    /// showing when the test gets it.
    /// </summary>
    private static (TestWorld w, background_slayt show, Image image) Slideshow(params string[] pictures)
    {
        var w = new TestWorld();
        var image = w.Engine.CreateNode("bg").AddComponent<Image>();
        var show = w.Engine.CreateNode("show").AddComponent<background_slayt>(b => { b.bg_panel = image; b.ss.AddRange(pictures); });
        w.Frames(1);
        return (w, show, image);
    }

    [Fact]
    public void Three_pictures_show_one_two_zero_one_for_ten_seconds_each()
    {
        var (w, show, image) = Slideshow("a", "b", "c");
        Assert.Equal(10f, show.counter_first);
        var seen = new List<string?> { image.OverrideSprite };
        for (int i = 0; i < 3; i++)
        {
            double from = w.Engine.Time.NowPrecise;
            var current = image.OverrideSprite;
            Assert.True(w.Until(() => image.OverrideSprite != current, 12f));
            // The first picture has been up for a frame before the timing begins, and Until looks
            // only once per frame, so the time may fall slightly to either side of 10 seconds.
            Assert.InRange(w.Engine.Time.NowPrecise - from, 9.95, 10.1);
            seen.Add(image.OverrideSprite);
        }
        // As indexes this is 1, 2, 0, 1: the show starts with the second picture and wraps after
        // the last.
        Assert.Equal(new[] { "b", "c", "a", "b" }, seen);
    }

    [Fact]
    public void A_picture_fades_out_over_its_last_second_and_in_over_the_first_second_of_the_next()
    {
        var (w, show, image) = Slideshow("only");
        Assert.Equal(0, show.img_no);
        w.Seconds(5f);
        Assert.Equal(1f, image.Color.A, 3);
        // The stops follow one turn of ten seconds. At about 9.5 s half of the fade-out is left,
        // so alpha is near 0.5; at 9.95 s it is near 0.05; at 10.55 s the next turn is 0.55 s into
        // its fade-in; at 11.55 s the picture is full again.
        w.Seconds(4.5f);
        Assert.InRange(image.Color.A, 0.4f, 0.6f);
        w.Seconds(0.45f);
        Assert.InRange(image.Color.A, -0.02f, 0.1f);
        w.Seconds(0.6f);
        Assert.Equal("only", image.OverrideSprite); // one picture keeps showing, and still fades
        Assert.InRange(image.Color.A, 0.4f, 0.6f);
        w.Seconds(1f);
        Assert.InRange(image.Color.A, 0.98f, 1.02f);
    }

    [Fact]
    public void Dragging_right_turns_the_preview_about_the_downward_axis()
    {
        var w = new TestWorld();
        var model = w.Engine.CreateNode("tank");
        var spin = w.Engine.CreateNode("area").AddComponent<rotate_tank>(r => r.model = model);
        spin.Turn(2f); // 2 axis units at 5 degrees each
        var f = model.Forward;
        // Forward starts at (0, 0, 1). A turn of 10 degrees about the downward axis gives X =
        // -0.174 and Z = 0.985; the opposite turn brings X back to 0.
        Assert.Equal(-MathF.Sin(10f * MathF.PI / 180f), f.X, 4);
        Assert.Equal(MathF.Cos(10f * MathF.PI / 180f), f.Z, 4);
        spin.Turn(-2f);
        Assert.Equal(0f, model.Forward.X, 4);
    }

    [Theory]
    [InlineData(3)]    // a slow display: few steps, a long stretch each
    [InlineData(12)]
    [InlineData(48)]   // a fast one: many short stretches
    public void One_drag_turns_the_preview_by_the_same_angle_however_many_steps_it_spans(int steps)
    {
        var w = new TestWorld();
        var canvas = w.Engine.CreateNode("canvas");
        canvas.AddComponent<Canvas>();
        var model = w.Engine.CreateNode("tank");
        var area = w.Engine.CreateNode("area", canvas);
        // The area is 1200 wide around x = 960, so it spans 360 to 1560, and the drag from 660 to
        // 1260 stays inside it.
        area.AddComponent<UIRect>(r => { r.Anchor = new System.Numerics.Vector2(0.5f, 0.5f); r.Size = new System.Numerics.Vector2(1200, 400); });
        area.AddComponent<rotate_tank>(r => r.model = model);
        w.Frames(1);
        // The axis reads whatever the last drawn frame moved (here a stale 3 units, as a step that repeats a frame sees).
        w.Engine.Input.SetAxis("Mouse X", 3f);
        var from = new System.Numerics.Vector2(660, 540);
        w.Engine.Input.SetPointer(0, from, true);
        // The press gets a frame without movement, so the drag is measured from this point.
        w.Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            // Each position is worked out from the start: 3 steps move 200 pixels each, 48 steps
            // 12.5. A preview that followed the stale axis would turn 15 degrees per step, so 3
            // steps and 48 steps would end at different angles.
            w.Engine.Input.SetPointer(0, from + new System.Numerics.Vector2(600f * i / steps, 0), true);
            w.Frames(1);
        }
        w.Engine.Input.SetPointer(0, from + new System.Numerics.Vector2(600, 0), false);
        w.Frames(1);
        float expected = 600f * rotate_tank.AxisPerReferencePixel * 5f; // 600 reference pixels at 5 degrees per axis unit
        // X is negated because a drag to the right turns Forward towards negative X. Atan2 gives
        // -180 to 180 degrees, so the comparison holds only while the expected turn is under half
        // a circle.
        float turned = MathF.Atan2(-model.Forward.X, model.Forward.Z) * 180f / MathF.PI;
        Assert.Equal(expected, turned, 1);
    }

    [Fact]
    public void The_settings_panel_opens_and_closes()
    {
        var w = new TestWorld();
        var panel = w.Engine.CreateNode("panel");
        panel.SetActive(false);
        var menu = w.Engine.CreateNode("menu").AddComponent<MenuController>(m => m.settingPanel = panel);
        menu.ShowSetting();
        Assert.True(panel.ActiveSelf);
        menu.HideSetting();
        Assert.False(panel.ActiveSelf);
    }
}
