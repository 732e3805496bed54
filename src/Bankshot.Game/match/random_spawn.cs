using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// An arena's tank spawn points: the direct children of this node. Points on the far side (world z above 0)
/// are for player 2 and the AI tanks, the rest for player 1. When the arena arrives it hands both lists to
/// the match controller and, from the second arena of a match on, puts every tank back and revives it.
/// </summary>
public partial class random_spawn : Behaviour
{
    [ClassSlot] public static partial random_spawn? rnd { get; set; }

    public List<Node> p1_spawn_position = new();
    public List<Node> p2_spawn_position = new();
    /// <summary>The arena's own points for seats 3 and 4 of a party match (named, so a match of two never sees them).</summary>
    public List<Node> p3_spawn_position = new();
    public List<Node> p4_spawn_position = new();
    public const string Seat3Point = "p3 spawn", Seat4Point = "p4 spawn";

    protected override void Created()
    {
        rnd = this;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var point = Node.GetChild(i);
            if (point.Name == Seat3Point) p3_spawn_position.Add(point);
            else if (point.Name == Seat4Point) p4_spawn_position.Add(point);
            else if (point.Position.Z > 0f) p2_spawn_position.Add(point);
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

    /// <summary>
    /// Puts every tank of the match on this arena's points: player 1 on its own, every other tank on the far
    /// ones. A survival tank added for the coming round but not yet in the match's list goes with them, so it
    /// never starts on the points of the level before. Each tank takes a point nobody else took while there
    /// are any, and stands clear of every tank placed before it. A survival crowd larger than this arena's
    /// far half holds (an earlier arena had more room) leaves the tanks with no room of their own out of the
    /// round: forced in among the others, one would be pushed through a wall where nobody can reach it.
    /// </summary>
    public void reset()
    {
        var gm = GameManager.manager;
        if (gm == null) return;
        _placed.Clear();
        _takenNear.Clear();
        _takenFar.Clear();
        _takenSeat.Clear();
        _takenSeat4.Clear();
        for (int i = 0; i < gm.m_Tanks.Count; i++)
        {
            // Seats 3 and 4 of a party match take the arena's own points for them; on an arena without, seat 3
            // takes one of player 1's points that player 1 did not, seat 4 one of player 2's.
            if (!gm.AI && i == 2 && p3_spawn_position.Count > 0) Place(gm.m_Tanks[i], p3_spawn_position, _takenSeat, mayWait: false);
            else if (!gm.AI && i == 3 && p4_spawn_position.Count > 0) Place(gm.m_Tanks[i], p4_spawn_position, _takenSeat4, mayWait: false);
            else
            {
                bool near = i == 0 || (i == 2 && !gm.AI);
                Place(gm.m_Tanks[i], near ? p1_spawn_position : p2_spawn_position, near ? _takenNear : _takenFar, mayWait: gm.AI && i > 1);
            }
        }
        var pending = round_controller.rc?.m_tank;
        if (pending?.m_Instance is { IsDestroyed: false } && !gm.m_Tanks.Contains(pending))
            Place(pending, p2_spawn_position, _takenFar, mayWait: gm.AI);
    }

    private readonly List<System.Numerics.Vector3> _placed = new();
    private readonly List<int> _takenNear = new();
    private readonly List<int> _takenFar = new();
    private readonly List<int> _takenSeat = new(), _takenSeat4 = new();

    private void Place(TankManager record, List<Node> points, List<int> taken, bool mayWait)
    {
        if (record.m_Instance == null || points.Count == 0) return;
        // Once every point has a tank, a new round of points begins; the tank then stands beside its point.
        if (taken.Count >= points.Count) taken.Clear();
        int pick = Random.Range(0, points.Count - taken.Count);
        int k = 0;
        for (; k < points.Count; k++)
        {
            if (taken.Contains(k)) continue;
            if (pick-- == 0) break;
        }
        taken.Add(k);
        var point = points[k];
        var at = SpawnSpot.Free(Engine, point.Position, _placed);
        if (mayWait && !SpawnSpot.HasRoom(at, _placed))
        {
            // No room left on this arena: this AI tank sits the round out and comes back on a roomier one.
            record.m_Instance.SetActive(false);
            return;
        }
        _placed.Add(at);
        record.Reset(point, at);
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
