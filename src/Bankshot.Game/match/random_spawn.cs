using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// An arena's tank spawn points: the direct children of this node. Points on the far side (world z above 0)
/// are for player 2 and the AI tanks, the rest for player 1. When the arena arrives it hands both lists to
/// the match controller and, from the second arena of a match on, puts every tank back and revives it.
/// </summary>
public class random_spawn : Behaviour
{
    [ClassSlot] public static random_spawn? rnd;

    public List<Node> p1_spawn_position = new();
    public List<Node> p2_spawn_position = new();

    protected override void Created()
    {
        rnd = this;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var point = Node.GetChild(i);
            if (point.Position.Z > 0f) p2_spawn_position.Add(point);
            else p1_spawn_position.Add(point);
        }
        var gm = GameManager.manager;
        if (gm == null) return;
        gm.p1_spawn_position.Clear();
        gm.p2_spawn_position.Clear();
        gm.p1_spawn_position = p1_spawn_position;
        gm.p2_spawn_position = p2_spawn_position;
    }

    protected override void BeforeFirstFrame()
    {
        var gm = GameManager.manager;
        if (gm != null && !gm.startt) reset();
    }

    /// <summary>Puts every tank of the match on this arena's points: player 1 on its own, every other tank on the far ones.</summary>
    public void reset()
    {
        var gm = GameManager.manager;
        if (gm == null) return;
        for (int i = 0; i < gm.m_Tanks.Count; i++)
            gm.m_Tanks[i].Reset(i == 0 ? p1_spawn_position : p2_spawn_position);
    }

    /// <summary>Makes one spawn point under <paramref name="parent"/> (for arena builders).</summary>
    public static Node AddPoint(Engine engine, Node parent, System.Numerics.Vector3 position, float yaw)
    {
        var point = engine.CreateNode("spawn", parent);
        point.Position = position;
        point.Rotation = Rotations.Yaw(yaw);
        return point;
    }
}
