using System.Numerics;
using Bankshot.Platform;
using Raylib_cs;
using PColor = Bankshot.Platform.Color;
using RColor = Raylib_cs.Color;
using PMaterial = Bankshot.Platform.Material;
using RMaterial = Raylib_cs.Material;

namespace Bankshot.Desktop;

/// <summary>
/// Draws one frame of the engine: the main camera's 3D view (lit meshes by material, contact shadows, skid
/// marks, particles, lines), the world-space canvases, the colour filter, then the screen canvases. The only
/// place besides the window host that calls raylib for drawing.
/// </summary>
public sealed unsafe class Renderer
{
    private const int Quads = 0x0007;
    private const int CullFront = 0, CullBack = 1;
    private static readonly PColor DefaultBackground = new(0.08f, 0.09f, 0.12f);

    private readonly Mesh[] _meshes = new Mesh[8];
    private Mesh _hemisphere;
    private Shader _shader;
    private RMaterial _material;
    private Texture2D _softDot;
    private Texture2D _shadowBlob;
    private Texture2D _vignette;
    private int _locLightDir, _locLightColor, _locAmbient, _locView, _locEmission, _locPattern, _locOffset;
    private bool _instanced;
    private Matrix4x4[] _batch = new Matrix4x4[64];
    private int _batchCount;
    private readonly UiDrawer _ui;
    private readonly TextCache _text = new();

    /// <summary>The font the UI is drawn in, for overlays the host draws itself (the replay viewer's bar).</summary>
    public Font UiFont(bool bold) => _text.FontFor(bold);

    // Gathered each frame; reused so steady frames allocate nothing.
    // Sized for a busy match from the start, so the first big explosion after warm-up does not grow them.
    private readonly List<MeshRenderer> _shadowCasters = new(64);
    private readonly List<ParticleEffect> _particles = new(128);
    private readonly List<LineRenderer> _lines = new(16);
    private readonly List<SkidMarks> _skids = new(16);
    private readonly List<Canvas> _worldCanvases = new(16);
    // Renderers drawn one by one (in instanced runs) and their looks, filled while gathering, sorted together.
    private MaterialLook[] _opaqueLooks = new MaterialLook[1024];
    private MeshRenderer[] _opaqueItems = new MeshRenderer[1024];
    private MaterialLook[] _transparentLooks = new MaterialLook[64];
    private MeshRenderer[] _transparentItems = new MeshRenderer[64];
    private int _opaqueCount, _transparentCount;
    private readonly StaticBatches _static;
    private readonly Bankshot.Game.AimLines _aimLines = new();
    private Engine? _engine;
    private DirectionalLight? _light;
    private PostEffects? _post;
    private ViewMath _view;

    public Renderer()
    {
        _ui = new UiDrawer(_text);
        _static = new StaticBatches(this);
    }

    /// <summary>The unit mesh of one part of a shape (a capsule is a cylinder and two caps).</summary>
    internal Mesh UnitMesh(MeshShape shape, int part) => shape == MeshShape.Capsule && part > 0 ? _hemisphere : _meshes[(int)shape];

    internal static int PartCount(MeshShape shape) => shape == MeshShape.Capsule ? 3 : 1;

    internal static bool TwoSided(MeshShape shape) => shape is MeshShape.Plane or MeshShape.Quad;

    public bool Loaded { get; private set; }
    /// <summary>The host's own switch for the full-screen colour filter (a player may turn it off).</summary>
    public bool ColourFilterEnabled { get; set; } = true;
    /// <summary>Meshes drawn in the last frame, and raylib draw calls they needed.</summary>
    public int MeshesDrawn { get; private set; }
    public int DrawCalls { get; private set; }

    public void Load()
    {
        _meshes[(int)MeshShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        _meshes[(int)MeshShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 28);
        _meshes[(int)MeshShape.Capsule] = Raylib.GenMeshCylinder(0.25f, 0.5f, 20);
        _meshes[(int)MeshShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _meshes[(int)MeshShape.Cone] = Raylib.GenMeshCone(0.5f, 1f, 28);
        _meshes[(int)MeshShape.Quad] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _hemisphere = Raylib.GenMeshHemiSphere(0.25f, 8, 20);

        var gl = Rlgl.GetVersion();
        bool es = gl == GlVersion.OpenGlEs20 || gl == GlVersion.OpenGl11 || gl == GlVersion.OpenGl21;
        _instanced = !es;
        if (_instanced)
        {
            _shader = Raylib.LoadShaderFromMemory(LitShader.VertexInstanced330, LitShader.Fragment330);
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
            if (_shader.Locs[(int)ShaderLocationIndex.MatrixModel] < 0) _instanced = false;
        }
        if (!_instanced)
        {
            _shader = Raylib.LoadShaderFromMemory(es ? LitShader.Vertex100 : LitShader.Vertex330, es ? LitShader.Fragment100 : LitShader.Fragment330);
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
            _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        }
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locView = Raylib.GetShaderLocation(_shader, "viewPosition");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locPattern = Raylib.GetShaderLocation(_shader, "pattern");
        _locOffset = Raylib.GetShaderLocation(_shader, "patternOffset");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        var dot = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _softDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_softDot, TextureFilter.Bilinear);
        // Shadows keep a dark core and soften only toward the rim.
        var blob = Raylib.GenImageGradientRadial(64, 64, 0.5f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _shadowBlob = Raylib.LoadTextureFromImage(blob);
        Raylib.UnloadImage(blob);
        Raylib.SetTextureFilter(_shadowBlob, TextureFilter.Bilinear);
        var vig = Raylib.GenImageGradientRadial(256, 256, 0.35f, new RColor(0, 0, 0, 0), new RColor(0, 0, 0, 255));
        _vignette = Raylib.LoadTextureFromImage(vig);
        Raylib.UnloadImage(vig);
        Raylib.SetTextureFilter(_vignette, TextureFilter.Bilinear);

        _text.Load();
        // A tank that takes a power-up shows the kind's name: the first one comes mid-match, so the names are
        // measured now and that frame costs nothing.
        for (int i = 0; i < Bankshot.Game.WeaponCatalog.All.Count; i++)
            if (Bankshot.Game.WeaponCatalog.All[i].HeldMark is { } mark) _text.Get(mark.name, bold: true);
        _ui.Load(_softDot);
        Loaded = true;
    }

    public void Unload()
    {
        if (!Loaded) return;
        _text.Unload();
        _static.Unload();
        Raylib.UnloadTexture(_softDot);
        Raylib.UnloadTexture(_shadowBlob);
        Raylib.UnloadTexture(_vignette);
        Raylib.UnloadShader(_shader);
        for (int i = 0; i < _meshes.Length; i++)
            if (_meshes[i].VertexCount > 0) Raylib.UnloadMesh(_meshes[i]);
        Raylib.UnloadMesh(_hemisphere);
        Loaded = false;
    }

    /// <summary>Draws the engine's open scenes into the current frame of <paramref name="screen"/> pixels.</summary>
    public void Draw(Engine engine, Vector2 screen, Vector2 pointerReference, bool pointerDown)
    {
        Gather(engine);
        _engine = engine;
        var cam = engine.Drawables.MainCamera;
        Raylib.ClearBackground(RlColor.From(cam?.Background ?? DefaultBackground));
        if (!_iconsWarm) WarmIcons();
        if (cam != null)
        {
            _view = ViewMath.Of(cam, screen.X / MathF.Max(1f, screen.Y));
            Draw3D();
            SortFarToNear(_worldCanvases, _view.Position);
            for (int i = 0; i < _worldCanvases.Count; i++) _ui.DrawWorldCanvas(_worldCanvases[i], _view, screen);
        }
        if (_post != null && ColourFilterEnabled) DrawColourFilter(_post, screen);
        _ui.BeginFrame(engine, pointerReference, pointerDown);
        var canvases = engine.Ui.ScreenCanvases();
        for (int i = 0; i < canvases.Count; i++) _ui.DrawScreenCanvas(canvases[i], screen);
    }

    private bool _iconsWarm;

    /// <summary>
    /// Every icon drawn once, unseen, on the first frame: the first call of each raylib drawing function binds
    /// it to the native library, and that costs a few bytes. An icon seen first mid-match (a power-up's sign, a
    /// held weapon) would otherwise make that frame allocate.
    /// </summary>
    private void WarmIcons()
    {
        _iconsWarm = true;
        var unseen = new RColor(0, 0, 0, 0);
        var spot = new Rectangle(0, 0, 8, 8);
        foreach (var name in Icons.Names) Icons.Draw(name, spot, unseen);
    }

    /// <summary>After a failed frame: back to the state a frame starts from (2D, default blending and culling).</summary>
    public void Recover()
    {
        Rlgl.DrawRenderBatchActive();
        if (_in3D)
        {
            Raylib.EndMode3D();
            _in3D = false;
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
    }

    private bool _in3D;

    /// <summary>Health bars further away go first, so a nearer tank's bar covers a farther one's.</summary>
    private static void SortFarToNear(List<Canvas> list, Vector3 eye)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            float d = Vector3.DistanceSquared(c.Node.Position, eye);
            int j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(list[j].Node.Position, eye) < d) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    // ---------------------------------------------------------------- gathering

    private void Gather(Engine engine)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        _shadowCasters.Clear();
        _particles.Clear();
        _lines.Clear();
        _skids.Clear();
        _worldCanvases.Clear();
        // The engine keeps these lists as components switch on and off: nothing here walks the node tree.
        var d = engine.Drawables;
        _light = d.Light;
        _post = d.Post;
        _static.BeginFrame();
        var meshes = d.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            var look = MaterialLook.Of(m.Material);
            if (m.CastsShadow) _shadowCasters.Add(m);
            if (look.Transparent) Push(ref _transparentItems, ref _transparentLooks, ref _transparentCount, m, look);
            else
            {
                var world = WorldOf(m);
                if (!_static.Offer(m, world, look)) Push(ref _opaqueItems, ref _opaqueLooks, ref _opaqueCount, m, look);
            }
        }
        _static.EndFrame();
        var particles = d.Particles;
        for (int i = 0; i < particles.Count; i++) if (particles[i].ParticleCount > 0) _particles.Add(particles[i]);
        var lines = d.Lines;
        for (int i = 0; i < lines.Count; i++) if (lines[i].PositionCount > 1) _lines.Add(lines[i]);
        var skids = d.SkidMarks;
        for (int i = 0; i < skids.Count; i++) if (skids[i].Count > 1) _skids.Add(skids[i]);
        var canvases = d.Canvases;
        for (int i = 0; i < canvases.Count; i++) if (canvases[i].Mode == CanvasMode.World) _worldCanvases.Add(canvases[i]);
        SortByLook(_opaqueItems, _opaqueLooks, _opaqueCount);
        SortByLook(_transparentItems, _transparentLooks, _transparentCount);
    }

    private static void Push(ref MeshRenderer[] items, ref MaterialLook[] looks, ref int count, MeshRenderer m, in MaterialLook look)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref looks, count * 2);
        }
        items[count] = m;
        looks[count] = look;
        count++;
    }

    /// <summary>Equal looks side by side, then equal shapes: each run is one instanced draw. Insertion sort: the
    /// order barely changes between frames, so it is nearly sorted already.</summary>
    private static void SortByLook(MeshRenderer[] items, MaterialLook[] looks, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var item = items[i];
            var look = looks[i];
            int j = i - 1;
            while (j >= 0 && Order(looks[j], items[j].Shape, look, item.Shape) > 0)
            {
                items[j + 1] = items[j];
                looks[j + 1] = looks[j];
                j--;
            }
            items[j + 1] = item;
            looks[j + 1] = look;
        }
    }

    private static int Order(in MaterialLook a, MeshShape sa, in MaterialLook b, MeshShape sb)
    {
        int c = MaterialLook.Compare(a, b);
        return c != 0 ? c : ((int)sa).CompareTo((int)sb);
    }

    // ---------------------------------------------------------------- 3D

    private void Draw3D()
    {
        // Begin with raylib's own camera set-up, then put in our matrices (our field of view, near, far).
        var dummy = new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        _in3D = true;
        Rlgl.SetMatrixProjection(_view.Projection);
        Rlgl.SetMatrixModelView(_view.View);

        SetLight();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront); // the view mirrors the world: see ViewMath
        MeshesDrawn = 0;
        DrawCalls = 0;
        // Near, small things first, the ground last: what is covered is never shaded.
        DrawMeshes(_opaqueItems, _opaqueLooks, _opaqueCount);
        DrawStatic();
        Rlgl.DrawRenderBatchActive();

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawSkidMarks();
        DrawShadows();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawMeshes(_transparentItems, _transparentLooks, _transparentCount);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawLines();
        DrawAimLines();
        DrawParticles();
        DrawShotPaths();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        _in3D = false;
    }

    private Vector3 LightDirection()
    {
        var d = _light != null ? _light.Node.Forward : new Vector3(0.35f, -1f, 0.55f);
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;
    }

    private void SetLight()
    {
        var dir = LightDirection();
        var col = _light != null ? _light.Color * _light.Intensity : new PColor(1f, 0.97f, 0.9f);
        var amb = _light?.Ambient ?? new PColor(0.35f, 0.37f, 0.42f);
        var lc = new Vector3(col.R, col.G, col.B);
        var ac = new Vector3(amb.R, amb.G, amb.B);
        var vp = _view.Position;
        Raylib.SetShaderValue(_shader, _locLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, &lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, &ac, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locView, &vp, ShaderUniformDataType.Vec3);
    }

    private void DrawMeshes(MeshRenderer[] items, MaterialLook[] looks, int count)
    {
        // Sorted by look, then shape: each run of equal pairs is one batch.
        int i = 0;
        while (i < count)
        {
            var shape = items[i].Shape;
            int end = i + 1;
            while (end < count && items[end].Shape == shape && looks[end] == looks[i]) end++;
            UseLook(looks[i]);
            if (_instanced) DrawBatch(items, i, end, shape);
            else
                for (int k = i; k < end; k++) DrawShape(items[k]);
            i = end;
        }
    }

    /// <summary>The merged meshes of everything that stays put: one call per look.</summary>
    private void DrawStatic()
    {
        var groups = _static.DrawOrder;
        var identity = Matrix4x4.Identity;
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            UseLook(group.Look);
            if (group.TwoSided) Rlgl.DisableBackfaceCulling();
            if (_instanced) Raylib.DrawMeshInstanced(group.Mesh, _material, &identity, 1);
            else Raylib.DrawMesh(group.Mesh, _material, identity);
            if (group.TwoSided) Rlgl.EnableBackfaceCulling();
            MeshesDrawn += group.Count;
            DrawCalls++;
        }
    }

    private void UseLook(in MaterialLook look)
    {
        float emission = look.Unlit ? 1f : look.Emission;
        float pattern = PatternCode(look.Pattern);
        var offset = look.Offset;
        Raylib.SetShaderValue(_shader, _locEmission, &emission, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locPattern, &pattern, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locOffset, &offset, ShaderUniformDataType.Vec2);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.From(look.Color);
    }

    private void DrawBatch(MeshRenderer[] items, int from, int to, MeshShape shape)
    {
        bool twoSided = TwoSided(shape);
        if (twoSided) Rlgl.DisableBackfaceCulling();
        int parts = PartCount(shape);
        for (int part = 0; part < parts; part++)
        {
            _batchCount = 0;
            if (_batch.Length < to - from) _batch = new Matrix4x4[Math.Max(to - from, _batch.Length * 2)];
            var partMatrix = PartMatrix(shape, part);
            for (int k = from; k < to; k++)
                _batch[_batchCount++] = Matrix4x4.Transpose(partMatrix * WorldOf(items[k]));
            fixed (Matrix4x4* p = _batch) Raylib.DrawMeshInstanced(UnitMesh(shape, part), _material, p, _batchCount);
            MeshesDrawn += _batchCount;
            DrawCalls++;
        }
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Where each unit primitive's mesh sits in its node: every shape fills the unit cube around the node's
    /// origin (cylinders and cones are generated standing on y = 0, a quad faces −z, a capsule is a
    /// half-width pill of a cylinder and two caps).
    /// </summary>
    internal static Matrix4x4 PartMatrix(MeshShape shape, int part) => shape switch
    {
        MeshShape.Cylinder or MeshShape.Cone => Matrix4x4.CreateTranslation(0, -0.5f, 0),
        MeshShape.Quad => Matrix4x4.CreateRotationX(-MathF.PI / 2),
        MeshShape.Capsule => part switch
        {
            0 => Matrix4x4.CreateTranslation(0, -0.25f, 0),
            1 => Matrix4x4.CreateTranslation(0, 0.25f, 0),
            _ => Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, -0.25f, 0),
        },
        _ => Matrix4x4.Identity,
    };

    /// <summary>
    /// A node drawn this far from where the match has it, with everything beneath it: online play eases the other
    /// tank's jump after a wrong guess over a few frames this way, never touching the world. Null: none.
    /// </summary>
    public Node? ShiftedNode { get; set; }
    public Vector3 Shift { get; set; }

    internal Matrix4x4 WorldOf(MeshRenderer m)
    {
        var node = m.Node;
        var at = m.Offset == Vector3.Zero ? node.Position : node.TransformPoint(m.Offset);
        if (ShiftedNode != null && node.IsChildOf(ShiftedNode)) at += Shift;
        return Matrix4x4.CreateScale(node.LossyScale)
            * Matrix4x4.CreateFromQuaternion(node.Rotation)
            * Matrix4x4.CreateTranslation(at);
    }

    private static float PatternCode(string pattern) => pattern switch
    {
        "stripes" => 1f,
        "checker" => 2f,
        "noise" => 3f,
        _ => 0f,
    };

    private void DrawShape(MeshRenderer m)
    {
        var world = WorldOf(m);
        bool twoSided = m.Shape is MeshShape.Plane or MeshShape.Quad;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        int parts = m.Shape == MeshShape.Capsule ? 3 : 1;
        for (int part = 0; part < parts; part++)
            Submit(m.Shape == MeshShape.Capsule && part > 0 ? _hemisphere : _meshes[(int)m.Shape], PartMatrix(m.Shape, part) * world);
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    private void Submit(Mesh mesh, Matrix4x4 world)
    {
        MeshesDrawn++;
        DrawCalls++;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
    }

    // ---------------------------------------------------------------- flat things on and above the ground

    private void DrawShadows()
    {
        if (_shadowCasters.Count == 0) return;
        var light = LightDirection();
        // Shadows slide away from the sun a little with height, as a low sun would throw them.
        var slide = new Vector3(light.X, 0, light.Z) / MathF.Max(0.35f, -light.Y);
        Rlgl.SetTexture(_shadowBlob.Id);
        Rlgl.Begin(Quads);
        for (int i = 0; i < _shadowCasters.Count; i++)
        {
            var node = _shadowCasters[i].Node;
            var p = node.Position;
            var s = node.LossyScale;
            float h = MathF.Max(0, p.Y);
            float fade = Math.Clamp(1f - h / 4f, 0f, 1f);
            if (fade <= 0) continue;
            // An oval under the caster's footprint, turned with it, a little larger than the body.
            var c = p + slide * MathF.Min(h, 1.5f) * 0.5f;
            c.Y = 0.015f;
            var r = node.Right;
            var f = node.Forward;
            r = new Vector3(r.X, 0, r.Z);
            f = new Vector3(f.X, 0, f.Z);
            if (r.LengthSquared() < 1e-6f || f.LengthSquared() < 1e-6f) { r = Vector3.UnitX; f = Vector3.UnitZ; }
            var right = Vector3.Normalize(r) * (s.X * 0.5f + 0.55f);
            var fwd = Vector3.Normalize(f) * (s.Z * 0.5f + 0.55f);
            Rlgl.Color4ub(0, 0, 0, (byte)(190 * fade));
            Quad(c, right, fwd);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawSkidMarks()
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Quads);
        for (int k = 0; k < _skids.Count; k++)
        {
            var marks = _skids[k];
            var sections = marks.Sections;
            var col = marks.Color;
            for (int i = 0; i < sections.Length; i++)
            {
                ref readonly var cur = ref sections[i];
                if (cur.Previous < 0 || cur.Previous >= sections.Length) continue;
                ref readonly var prev = ref sections[cur.Previous];
                float a = col.A * cur.Intensity;
                if (a <= 0.01f) continue;
                Rlgl.Color4ub(RlColor.ToByte(col.R), RlColor.ToByte(col.G), RlColor.ToByte(col.B), RlColor.ToByte(a));
                Rlgl.TexCoord2f(0, 0); Vertex(prev.Left);
                Rlgl.TexCoord2f(0, 1); Vertex(prev.Right);
                Rlgl.TexCoord2f(1, 1); Vertex(cur.Right);
                Rlgl.TexCoord2f(1, 0); Vertex(cur.Left);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawParticles()
    {
        if (_particles.Count == 0) return;
        // Covering particles (smoke) first, then the glowing ones on top with additive blending.
        DrawParticles(additive: false);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawParticles(additive: true);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    private void DrawParticles(bool additive)
    {
        var right = _view.Right;
        var up = _view.Up;
        Rlgl.SetTexture(_softDot.Id);
        Rlgl.Begin(Quads);
        for (int k = 0; k < _particles.Count; k++)
        {
            var fx = _particles[k];
            if (fx.Additive != additive) continue;
            var list = fx.Particles;
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                var (size, color) = fx.Look(p);
                if (color.A <= 0.004f || size <= 0) continue;
                float half = size * 0.5f;
                Rlgl.Color4ub(RlColor.ToByte(color.R), RlColor.ToByte(color.G), RlColor.ToByte(color.B), RlColor.ToByte(color.A));
                Quad(p.Position, right * half, up * half);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawLines()
    {
        if (_lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_softDot.Id);
        Rlgl.Begin(Quads);
        for (int k = 0; k < _lines.Count; k++)
        {
            var line = _lines[k];
            var col = line.Material?.Color ?? line.Color;
            for (int i = 0; i + 1 < line.PositionCount; i++)
            {
                var a = line.WorldPoint(i);
                var b = line.WorldPoint(i + 1);
                // A soft glow three times as wide, then the bright core.
                Strip(a, b, line.Width * 3f, col, 0.35f);
                Strip(a, b, line.Width, col, 1f);
                Strip(a, b, line.Width * 0.4f, PColor.White, 0.9f);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    /// <summary>Gap between the dots of an aim line, and their size, in world units.</summary>
    private const float AimDotGap = 0.6f, AimDotSize = 0.26f;

    /// <summary>
    /// The aim lines: a dotted path in the tank's colour, each dot on a dark one a little larger so the line
    /// reads on light and dark grounds alike, a bigger dot where the shell would bounce, fading toward the end.
    /// </summary>
    private void DrawAimLines()
    {
        if (_engine == null) return;
        _aimLines.Gather(_engine);
        if (_aimLines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(_shadowBlob.Id);
        Rlgl.Begin(Quads);
        for (int pass = 0; pass < 2; pass++)
            for (int k = 0; k < _aimLines.Count; k++)
            {
                var path = _aimLines.Path(k);
                var col = pass == 0 ? new PColor(0.03f, 0.03f, 0.05f, 0.55f) : _aimLines.Colour(k);
                float grow = pass == 0 ? 1.5f : 1f;
                float total = 0f;
                for (int i = 0; i + 1 < path.Count; i++) total += Vector3.Distance(path[i], path[i + 1]);
                if (total < 1e-3f) continue;
                float walked = 0f, next = AimDotGap;
                for (int i = 0; i + 1 < path.Count; i++)
                {
                    var a = path[i];
                    var b = path[i + 1];
                    float length = Vector3.Distance(a, b);
                    while (next <= walked + length)
                    {
                        var at = Vector3.Lerp(a, b, length > 0 ? (next - walked) / length : 0f);
                        AimDot(at, AimDotSize * grow, col, 1f - 0.6f * (next / total));
                        next += AimDotGap;
                    }
                    walked += length;
                    if (i + 2 < path.Count) AimDot(b, AimDotSize * 1.7f * grow, col, 1f - 0.6f * (walked / total));
                }
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// A shot played again over its own arena (BEST SHOT): its path is drawn as far as the engine's clock has
    /// come, so the line follows the projectile. Null draws none.
    /// </summary>
    public Bankshot.Game.ShotTrace? ShownShot { get; set; }

    private void DrawShotPaths()
    {
        if (_engine == null) return;
        var ended = Bankshot.Game.ShotPaths.EndPhaseShot(_engine);
        if (ended == null && ShownShot == null) return;
        // Over walls and smoke alike: the whole path reads, the hit under its explosion too.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        if (ended != null) DrawShotTrace(ended, double.MaxValue);
        if (ShownShot != null) DrawShotTrace(ShownShot, _engine.Time.NowPrecise);
        Rlgl.EnableDepthTest();
    }

    /// <summary>Width of a drawn shot path, and the size of its bounce and hit marks, in world units.</summary>
    private const float ShotLineWidth = 0.36f, BounceMark = 0.95f, HitMark = 1.35f;

    /// <summary>
    /// A shot's path: a solid line in the shooter's colour on a wider dark one (it reads on every ground), a
    /// ring at each bounce and a larger one where it hit. Drawn up to game time <paramref name="until"/>.
    /// </summary>
    private void DrawShotTrace(Bankshot.Game.ShotTrace trace, double until)
    {
        if (trace.Count < 2 || trace[0].Time > until) return;
        var dark = new PColor(0.03f, 0.03f, 0.05f, 0.7f);
        var colour = trace.Colour;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(_softDot.Id);
        Rlgl.Begin(Quads);
        for (int pass = 0; pass < 2; pass++)
        {
            var col = pass == 0 ? dark : colour;
            float width = pass == 0 ? ShotLineWidth * 2.6f : ShotLineWidth;
            for (int i = 0; i + 1 < trace.Count; i++)
            {
                var a = trace[i];
                var b = trace[i + 1];
                if (a.Time > until) break;
                var to = b.At;
                if (b.Time > until)
                {
                    double span = b.Time - a.Time;
                    to = Vector3.Lerp(a.At, b.At, span > 1e-9 ? (float)((until - a.Time) / span) : 1f);
                }
                Strip(a.At, to, width, col, 1f);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(_shadowBlob.Id);
        Rlgl.Begin(Quads);
        bool reached = trace[trace.Count - 1].Time <= until;
        for (int pass = 0; pass < 3; pass++)
        {
            var col = pass == 0 ? dark : pass == 1 ? colour : dark;
            float scale = pass == 0 ? 1.35f : pass == 1 ? 1f : 0.45f;
            for (int i = 1; i < trace.Count; i++)
            {
                var p = trace[i];
                if (p.Time > until) break;
                bool hit = i == trace.Count - 1 && trace.Killed;
                if (!p.Bounce && !hit) continue;
                AimDot(p.At, (hit ? HitMark : BounceMark) * scale, col, 1f);
            }
        }
        // The hit: a white heart in its ring, so it reads as the end of the line and not one more bounce.
        if (reached && trace.Killed) AimDot(trace[trace.Count - 1].At, HitMark * 0.3f, PColor.White, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private void AimDot(Vector3 at, float size, PColor col, float alpha)
    {
        Rlgl.Color4ub(RlColor.ToByte(col.R), RlColor.ToByte(col.G), RlColor.ToByte(col.B), RlColor.ToByte(col.A * alpha));
        float half = size * 0.5f;
        Quad(at, _view.Right * half, _view.Up * half);
    }

    private void Strip(Vector3 a, Vector3 b, float width, PColor col, float alpha)
    {
        var along = b - a;
        var toCam = _view.Orthographic ? -_view.Forward : _view.Position - (a + b) * 0.5f;
        var side = Vector3.Cross(along, toCam);
        if (side.LengthSquared() < 1e-10f) return;
        side = Vector3.Normalize(side) * (width * 0.5f);
        Rlgl.Color4ub(RlColor.ToByte(col.R), RlColor.ToByte(col.G), RlColor.ToByte(col.B), RlColor.ToByte(col.A * alpha));
        // The soft dot's middle row gives a bright centre fading to the edges across the strip.
        Rlgl.TexCoord2f(0.5f, 0f); Vertex(a + side);
        Rlgl.TexCoord2f(0.5f, 1f); Vertex(a - side);
        Rlgl.TexCoord2f(0.5f, 1f); Vertex(b - side);
        Rlgl.TexCoord2f(0.5f, 0f); Vertex(b + side);
    }

    private static void Quad(Vector3 centre, Vector3 right, Vector3 up)
    {
        Rlgl.TexCoord2f(0, 0); Vertex(centre - right + up);
        Rlgl.TexCoord2f(0, 1); Vertex(centre - right - up);
        Rlgl.TexCoord2f(1, 1); Vertex(centre + right - up);
        Rlgl.TexCoord2f(1, 0); Vertex(centre + right + up);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    // ---------------------------------------------------------------- colour filter

    private void DrawColourFilter(PostEffects post, Vector2 screen)
    {
        var t = post.Tint;
        if (t.A > 0.001f) Raylib.DrawRectangle(0, 0, (int)screen.X + 1, (int)screen.Y + 1, RlColor.From(t));
        if (post.Vignette > 0.001f)
        {
            var src = new Rectangle(0, 0, _vignette.Width, _vignette.Height);
            // Oversized so the darkening reaches the corners and leaves the middle clear on wide windows.
            float w = screen.X * 1.25f, h = screen.Y * 1.35f;
            var dst = new Rectangle((screen.X - w) / 2, (screen.Y - h) / 2, w, h);
            Raylib.DrawTexturePro(_vignette, src, dst, Vector2.Zero, 0, new RColor(255, 255, 255, (int)RlColor.ToByte(Math.Clamp(post.Vignette, 0f, 1f))));
        }
    }
}
