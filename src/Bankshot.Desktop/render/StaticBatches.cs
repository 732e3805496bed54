using System.Numerics;
using Bankshot.Platform;
using Raylib_cs;

namespace Bankshot.Desktop;

/// <summary>
/// Pieces that stay put are drawn as one mesh per look. A renderer whose placement and material look have not
/// changed for <see cref="SettleFrames"/> frames joins the merged mesh of its look (a level's walls, ground,
/// border and scenery settle a third of a second after the level loads, and the menu's scenery likewise); the
/// merged mesh is built once, in world space, and drawn in one call. A member that moves, changes look, is
/// switched off or destroyed leaves at once (its group is rebuilt that frame) and is drawn on its own again
/// until it settles anew. Nothing is allocated on the managed heap once the lists have grown.
/// </summary>
internal sealed unsafe class StaticBatches
{
    /// <summary>Frames a renderer must stay unchanged before it is merged: long enough that a tank waiting at
    /// the start of a round does not join, only to leave a moment later, short enough to be unseen.</summary>
    public const int SettleFrames = 20;

    private struct Slot
    {
        public MeshRenderer? Owner;
        public Matrix4x4 World;
        public MaterialLook Look;
        public int Stable;
        public int Group;  // −1: drawn on its own
        public int Seen;   // last frame it was offered
    }

    /// <summary>One merged mesh: every settled renderer of one look (and one culling mode).</summary>
    public sealed class Group
    {
        public MaterialLook Look;
        public bool TwoSided;
        public readonly List<int> Members = new();
        public Mesh Mesh;
        public bool Loaded;
        public bool Dirty;
        public int Count;
        /// <summary>Highest point of the merged mesh: tall things are drawn first, the ground last, so the
        /// depth test skips the ground's pixels that walls and scenery cover (software OpenGL shades less).</summary>
        public float Top;
    }

    private readonly Renderer _owner;
    // Room for two full levels at once (one leaving, one arriving) before the array ever grows.
    private Slot[] _slots = new Slot[2048];
    private int _slotCount;
    private readonly Stack<int> _free = new(2048);
    private readonly List<Group> _groups = new();
    private int _frame;

    public StaticBatches(Renderer owner) => _owner = owner;

    public IReadOnlyList<Group> Groups => _groups;
    /// <summary>Loaded groups, tallest first (see <see cref="Group.Top"/>).</summary>
    public IReadOnlyList<Group> DrawOrder => _order;
    private readonly List<Group> _order = new(64);
    private bool _orderDirty;
    /// <summary>Renderers drawn through merged meshes this frame.</summary>
    public int MergedCount { get; private set; }

    public void BeginFrame() => _frame++;

    /// <summary>
    /// Takes an opaque renderer for this frame: true when a merged mesh draws it, false when the caller draws it
    /// (it moved, changed, or has not settled yet).
    /// </summary>
    public bool Offer(MeshRenderer m, in Matrix4x4 world, in MaterialLook look)
    {
        int index = SlotOf(m);
        ref var s = ref _slots[index];
        s.Seen = _frame;
        bool same = s.World == world && s.Look == look;
        if (s.Group >= 0)
        {
            if (same) return true;
            _groups[s.Group].Dirty = true; // the rebuild leaves it out
            s.Group = -1;
            s.Stable = 0;
            s.World = world;
            s.Look = look;
            return false;
        }
        if (same) s.Stable++;
        else
        {
            s.Stable = 0;
            s.World = world;
            s.Look = look;
        }
        if (s.Stable < SettleFrames) return false;
        int g = GroupFor(look, Renderer.TwoSided(m.Shape));
        s.Group = g;
        _groups[g].Members.Add(index);
        _groups[g].Dirty = true;
        return true;
    }

    /// <summary>After every renderer was offered: groups that lost or gained a member are rebuilt.</summary>
    public void EndFrame()
    {
        int merged = 0;
        for (int g = 0; g < _groups.Count; g++)
        {
            var group = _groups[g];
            var members = group.Members;
            for (int i = 0; i < members.Count; i++)
            {
                ref var s = ref _slots[members[i]];
                if (s.Group != g || s.Seen != _frame)
                {
                    // Gone (switched off, destroyed) or left this frame.
                    if (s.Group == g) s.Group = -1;
                    group.Dirty = true;
                    members[i] = members[^1];
                    members.RemoveAt(members.Count - 1);
                    i--;
                }
            }
            if (group.Dirty)
            {
                Rebuild(group);
                _orderDirty = true;
            }
            merged += group.Count;
        }
        if (_orderDirty) Reorder();
        MergedCount = merged;
        if ((_frame & 63) == 0) Sweep();
    }

    private void Reorder()
    {
        _orderDirty = false;
        _order.Clear();
        foreach (var g in _groups) if (g.Loaded) _order.Add(g);
        for (int i = 1; i < _order.Count; i++)
        {
            var g = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].Top < g.Top) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = g;
        }
    }

    public void Unload()
    {
        foreach (var g in _groups)
        {
            if (g.Loaded) Raylib.UnloadMesh(g.Mesh);
            g.Loaded = false;
            g.Count = 0;
        }
        _order.Clear();
    }

    private int SlotOf(MeshRenderer m)
    {
        int i = m.HostSlot;
        if (i >= 0 && i < _slotCount && ReferenceEquals(_slots[i].Owner, m)) return i;
        if (_free.Count > 0) i = _free.Pop();
        else
        {
            if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            i = _slotCount++;
        }
        _slots[i] = new Slot { Owner = m, Group = -1, Stable = 0, World = default, Look = default, Seen = _frame };
        m.HostSlot = i;
        return i;
    }

    /// <summary>Slots of destroyed renderers, and of renderers unseen for ten seconds, are handed out again.</summary>
    private void Sweep()
    {
        for (int i = 0; i < _slotCount; i++)
        {
            ref var s = ref _slots[i];
            if (s.Owner == null || s.Group >= 0 || (!s.Owner.IsDestroyed && _frame - s.Seen < 600)) continue;
            if (s.Owner.HostSlot == i) s.Owner.HostSlot = -1;
            s.Owner = null;
            _free.Push(i);
        }
    }

    private int GroupFor(in MaterialLook look, bool twoSided)
    {
        for (int g = 0; g < _groups.Count; g++)
            if (_groups[g].TwoSided == twoSided && _groups[g].Look == look) return g;
        // Reuse an emptied group before making a new one: looks come and go with the arena themes.
        for (int g = 0; g < _groups.Count; g++)
        {
            if (_groups[g].Members.Count > 0 || _groups[g].Dirty) continue;
            _groups[g].Look = look;
            _groups[g].TwoSided = twoSided;
            return g;
        }
        _groups.Add(new Group { Look = look, TwoSided = twoSided });
        return _groups.Count - 1;
    }

    private void Rebuild(Group group)
    {
        group.Dirty = false;
        if (group.Loaded) Raylib.UnloadMesh(group.Mesh);
        group.Loaded = false;
        group.Count = 0;
        int vertices = 0;
        foreach (int index in group.Members)
        {
            var shape = _slots[index].Owner!.Shape;
            for (int part = 0; part < Renderer.PartCount(shape); part++) vertices += Expanded(_owner.UnitMesh(shape, part));
        }
        if (vertices == 0) return;

        var mesh = new Mesh { VertexCount = vertices, TriangleCount = vertices / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        var pos = (Vector3*)mesh.Vertices;
        var nor = (Vector3*)mesh.Normals;
        int at = 0;
        float top = float.MinValue;
        foreach (int index in group.Members)
        {
            ref var s = ref _slots[index];
            var shape = s.Owner!.Shape;
            for (int part = 0; part < Renderer.PartCount(shape); part++)
            {
                var world = Renderer.PartMatrix(shape, part) * s.World;
                if (!Matrix4x4.Invert(world, out var inverse)) inverse = Matrix4x4.Identity; // flattened: no light to speak of
                var normalMatrix = Matrix4x4.Transpose(inverse);
                var unit = _owner.UnitMesh(shape, part);
                var uv = (Vector3*)unit.Vertices;
                var un = (Vector3*)unit.Normals;
                int n = Expanded(unit);
                for (int k = 0; k < n; k++)
                {
                    int v = unit.Indices != null ? unit.Indices[k] : k;
                    pos[at] = Vector3.Transform(uv[v], world);
                    if (pos[at].Y > top) top = pos[at].Y;
                    var normal = Vector3.TransformNormal(un[v], normalMatrix);
                    float len = normal.Length();
                    nor[at] = len > 1e-12f ? normal / len : Vector3.UnitY;
                    at++;
                }
            }
        }
        Raylib.UploadMesh(&mesh, false);
        group.Mesh = mesh;
        group.Top = top;
        group.Loaded = true;
        group.Count = group.Members.Count;
    }

    /// <summary>Vertices of the mesh as a plain triangle list (indexed meshes are spelt out).</summary>
    private static int Expanded(in Mesh unit) => unit.Indices != null ? unit.TriangleCount * 3 : unit.VertexCount;
}
