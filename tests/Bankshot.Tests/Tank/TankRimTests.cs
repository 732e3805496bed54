using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Tank;

/// <summary>Every tank colour stands out on every theme's ground: by its own contrast, or by the rim it wears.</summary>
public class TankRimTests
{
    public static TheoryData<int, scence_type.types> Pairs()
    {
        var data = new TheoryData<int, scence_type.types>();
        for (int c = 0; c < Palette.TankColors.Length; c++)
            foreach (var t in ThemeCatalog.All) data.Add(c, t.Type);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Every_palette_colour_stands_out_on_every_ground(int colour, scence_type.types theme)
    {
        var tank = Palette.TankColors[colour];
        var ground = ArenaThemes.Of(theme).Ground;
        Assert.True(Contrast.Seen(tank, ground) >= Contrast.StandsOut,
            $"{Palette.TankColorNames[colour]} on {theme}: {Contrast.Ratio(tank, ground):0.00}");
    }

    [Theory]
    // the stored colour, the theme, and whether the tank wears its rim there
    [InlineData("56B4E9", scence_type.types.Ice, true)]     // sky blue on the snow
    [InlineData("C8C8C8", scence_type.types.Dust, true)]    // grey on the sand
    [InlineData("0072B2", scence_type.types.Forest, true)]  // blue on the dark moss, a light rim
    [InlineData("0072B2", scence_type.types.Ice, false)]
    [InlineData("E69F00", scence_type.types.Forest, false)]
    public void A_tank_close_to_its_ground_wears_a_rim_that_stands_out_there(string stored, scence_type.types theme, bool rim)
    {
        GameContent.RegisterScenes();
        using var w = new TestWorld();
        w.Engine.Store.SetString("p1_color", stored);
        w.Engine.Scenes.LoadNow("2Player");
        Assert.True(w.Until(() => GameManager.manager is { m_Tanks.Count: > 0 } gm && gm.m_Tanks[0].m_Shooting is { Enabled: true } && scence_type.theme != null, 10f));
        scence_type.theme!.type = theme;
        w.Frames(2);
        var tank = GameManager.manager!.m_Tanks[0].m_Instance!;
        var plate = tank.Find("Rim")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(rim, plate.Enabled);
        var ground = ArenaThemes.Of(theme).Ground;
        if (rim) Assert.True(Contrast.Ratio(plate.Color, ground) >= 7f);
        Assert.Null(tank.Find("Rim")!.GetComponent<Collider>()); // looks only
    }
}
