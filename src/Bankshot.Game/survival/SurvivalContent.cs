using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>The one-player survival pieces of the "1Player" scene: survival controller, AI tank template, hearts and kills display.</summary>
public static class SurvivalContent
{
    /// <summary>Longest wait between two hearts, in seconds (each wait is drawn from 2 s up to this).</summary>
    public const float HeartIntervalMax = 14f;
    /// <summary>How long an untouched heart lies in the arena.</summary>
    public const float HeartLifetime = 9f;

    /// <summary>The colour player 1's tank blinks when a heart takes a hit: a hot white that reads on every tank colour.</summary>
    public static readonly Color FlashColor = new(1f, 0.97f, 0.9f);

    /// <summary>Adds the survival controller and its display to a "1Player" match scene.</summary>
    public static void AddSurvival(Engine engine, Node gameManagerNode, Node screenCanvas)
    {
        var brain = new AiBrain();
        var aiTank = SurvivalAiTank.Build(brain);
        var gm = gameManagerNode.GetComponent<GameManager>();
        // The match's second tank is the first AI tank.
        if (gm != null && gm.m_Tanks.Count > 1) gm.m_Tanks[1].tank_template = aiTank;
        var node = engine.CreateNode("round_controller");
        var defence = node.AddComponent<AudioSource>();
        defence.Clip = SurvivalHeart.AbsorbClip();
        defence.Volume = 0.8f;

        var rc = node.AddComponent<round_controller>();
        rc.m_tank = new TankManager { tank_template = aiTank, m_PlayerNumber = 2 };
        rc.cam = gm?.m_CameraControl as CameraControl;
        rc.heart = SurvivalHeart.Build(HeartLifetime);
        rc.heart_second = HeartIntervalMax;
        rc.defence = defence;
        rc.flash_color = FlashColor;

        var (hearts, kills) = SurvivalHud.Build(engine, screenCanvas);
        rc.healt_write = hearts;
        rc.killTxt = kills;
    }
}
