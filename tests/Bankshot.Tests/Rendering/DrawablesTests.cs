/*
 * Checks what the engine offers for drawing: enabled mesh renderers, the main camera, the sun and
 * the screen canvases. Each test builds nodes in its own TestWorld, switches components or nodes
 * off and compares the answer at once, with no frame stepped in between; only the destroyed
 * renderer gets a frame first.
 */
using Bankshot.Platform;

namespace Bankshot.Tests.Rendering;

/// <summary>The host draws from lists the engine keeps as components switch on and off, not from a tree walk.</summary>
public class DrawablesTests
{
    [Fact]
    public void Renderers_are_listed_exactly_while_they_are_enabled_on_active_nodes()
    {
        using var w = new TestWorld();
        var parent = w.Engine.CreateNode("parent");
        var child = w.Engine.CreateNode("child", parent);
        var a = child.AddComponent<MeshRenderer>();
        var b = w.Engine.CreateNode("b").AddComponent<MeshRenderer>();
        // Fetched once and read again after every change, so the checks hold only while Meshes
        // hands back the live collection and not a snapshot.
        var list = w.Engine.Drawables.Meshes;
        Assert.Equal(2, list.Count);

        parent.SetActive(false);            // an ancestor switched off hides the child's renderer
        Assert.Equal([b], list);
        parent.SetActive(true);
        a.Enabled = false;
        Assert.Equal([b], list);
        a.Enabled = true;
        Assert.Contains(a, list);

        b.Node.Destroy();
        w.Frames(1);
        Assert.Equal([a], list);
        child.SetParent(null);              // moving a live renderer keeps it listed once
        Assert.Equal([a], list);
    }

    [Fact]
    public void The_main_camera_is_the_first_made_in_the_earliest_open_scene_and_the_first_light_is_the_sun()
    {
        using var w = new TestWorld();
        var e = w.Engine;
        // Made before the others but with IsMain off, so creation order alone would pick it. It
        // stays enabled to the end, where Main must give null and not fall back to it.
        var side = e.CreateNode("side").AddComponent<Camera>(c => c.IsMain = false);
        var first = e.CreateNode("first").AddComponent<Camera>();
        var second = e.CreateNode("second").AddComponent<Camera>();
        var sun = e.CreateNode("sun").AddComponent<DirectionalLight>();
        e.CreateNode("lamp").AddComponent<DirectionalLight>();
        Assert.Same(first, Camera.Main(e));
        Assert.Same(sun, e.Drawables.Light);

        first.Enabled = false;
        Assert.Same(second, Camera.Main(e));
        second.Node.SetActive(false);
        Assert.Null(Camera.Main(e));
        Assert.False(side.IsMain);
    }

    [Fact]
    public void Screen_canvases_come_in_sort_order_and_a_canvas_inside_another_is_drawn_with_it()
    {
        using var w = new TestWorld();
        var e = w.Engine;
        var top = e.CreateNode("top").AddComponent<Canvas>(c => c.SortOrder = 5);
        var bottom = e.CreateNode("bottom").AddComponent<Canvas>();
        e.CreateNode("inner", top.Node).AddComponent<Canvas>();
        e.CreateNode("health bar").AddComponent<Canvas>(c => c.Mode = CanvasMode.World);

        // top was made first, so its SortOrder of 5 is what puts it after bottom, which keeps the
        // default.
        Assert.Equal([bottom, top], e.Ui.ScreenCanvases());
        top.Node.SetActive(false);
        Assert.Equal([bottom], e.Ui.ScreenCanvases());
    }
}
