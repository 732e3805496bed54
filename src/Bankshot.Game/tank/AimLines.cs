using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The aim lines of the match in play, for the window to draw: one path per player's tank that is in the
/// arena, in its colour, while the AIM LINE setting is on and the round is not over. The AI's tanks get none. Reading them changes
/// nothing in the match, so a match plays, records and replays the same with the lines on or off. The lists
/// are kept and refilled, so a frame with the lines on allocates nothing.
/// </summary>
public sealed class AimLines
{
    private readonly List<List<Vector3>> _paths = new();
    private readonly List<Color> _colours = new();

    public int Count { get; private set; }
    public IReadOnlyList<Vector3> Path(int index) => _paths[index];
    public Color Colour(int index) => _colours[index];

    /// <summary>Fills the lines for this frame from the engine's match; none when the setting is OFF or no match runs.</summary>
    public void Gather(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Count = 0;
        int bounces = AimLineSetting.Read(engine.Store);
        var gm = GameManager.manager;
        if (bounces <= 0 || gm == null || gm.IsDestroyed || gm.Engine != engine || gm.end_game || gm.ending) return;
        // A query with colliders waiting for a body would hand them one now, ahead of the match's own step.
        if (!engine.Physics.Settled) return;
        var tanks = gm.m_Tanks;
        for (int i = 0; i < tanks.Count; i++)
        {
            var shooting = tanks[i].m_Shooting;
            var tank = tanks[i].m_Instance;
            if (shooting == null || shooting.IsDestroyed || shooting.AI || tank == null || tank.IsDestroyed || !tank.ActiveInHierarchy) continue;
            if (Count == _paths.Count)
            {
                _paths.Add(new List<Vector3>(bounces + 2));
                _colours.Add(default);
            }
            shooting.AimPath(_paths[Count], bounces);
            if (_paths[Count].Count < 2) continue;
            _colours[Count] = tanks[i].m_PlayerColor;
            Count++;
        }
    }
}
