using System.Numerics;
using Crawlsim.Engine;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Crawlsim.Desktop.Rendering;

/// <summary>
/// Draws a runtime's <see cref="RenderWorld"/> each frame: sky, height-field ground, decals and blob
/// shadows, instanced shapes, billboards and particles. Shapes sharing a mesh go out in one
/// instanced draw call (two levels of detail per mesh), so the count of calls does not grow with
/// the swarm. Every world-to-OpenGL conversion goes through <see cref="CameraView.ViewMatrix"/>.
/// Must live on the window thread.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const int MeshKinds = 5;
    private const int Details = 4;
    /// <summary>Projected radius in pixels above which a shape gets the fine mesh, the middle one and the small one.</summary>
    private const float FinePixels = 28f, MiddlePixels = 14f, SmallPixels = 9f;
    /// <summary>Shapes smaller than this on screen are not drawn at all (eyes of a far swarm).</summary>
    private const float SubPixel = 1.5f;
    private const float ThinPixel = 0.4f;

    private Shader _litInstanced, _terrain, _terrainPerSample, _flat, _soft, _impostor;
    private RlMaterial _litMaterial, _flatMaterial, _softMaterial, _impostorMaterial;
    private readonly QuadBuffer _sphereImpostors = new(signedCorners: true);
    private readonly QuadBuffer _shadowQuads = new(signedCorners: false);
    private readonly QuadBuffer _particleQuads = new(signedCorners: false);
    private readonly InstanceBatch[] _shapeBatches = new InstanceBatch[MeshKinds * Details];
    private InstanceBatch _whiteBillboards = null!;
    private Mesh _quad;
    private int _quadTriangles;
    private readonly Dictionary<int, InstanceBatch> _decalBatches = new();
    private readonly Dictionary<string, (Texture2D tex, InstanceBatch batch)> _spriteBatches = new(StringComparer.Ordinal);
    private readonly Dictionary<TerrainRenderer, TerrainMesh> _terrains = new();
    private readonly List<TerrainRenderer> _staleTerrains = new();
    private readonly FallbackSprites _fallbackSprites = new();
    private bool _loaded;

    /// <summary>How fine the levels of detail are (the graphics quality); set before drawing.</summary>
    public RenderDetail Detail { get; set; } = RenderDetail.Default;

    /// <summary>Pictures by sprite name (the user-interface layer's registry); null or a miss falls back to built-in pictures.</summary>
    public Func<string, Texture2D?>? SpriteLookup { get; set; }

    public void Load()
    {
        if (_loaded) return;
        _litInstanced = LoadShader(ShaderSources.LitInstancedVertex, ShaderSources.LitFragment, instanced: true);
        _terrain = LoadShader(ShaderSources.TerrainVertex, ShaderSources.TerrainFragment, instanced: false);
        _terrainPerSample = LoadShader(ShaderSources.TerrainVertexPerSample, ShaderSources.TerrainFragmentPerSample, instanced: false);
        _flat = LoadShader(ShaderSources.FlatInstancedVertex, ShaderSources.FlatFragment, instanced: true);
        _soft = LoadShader(ShaderSources.FlatQuadVertex, ShaderSources.SoftFragment, instanced: false);
        _impostor = LoadShader(ShaderSources.SphereImpostorVertex, ShaderSources.SphereImpostorFragment, instanced: false);
        _litMaterial = MaterialWith(_litInstanced);
        _flatMaterial = MaterialWith(_flat);
        _softMaterial = MaterialWith(_soft);
        _impostorMaterial = MaterialWith(_impostor);
        for (int k = 0; k < MeshKinds; k++)
        {
            for (int lod = 0; lod < Details; lod++)
            {
                var b = ShapeMeshes.For((MeshKind)k, lod, lightFine: Detail.FineLighting);
                _shapeBatches[k * Details + lod] = new InstanceBatch(b.Upload(), b.TriangleCount);
            }
        }
        var quad = ShapeMeshes.Quad();
        _quad = quad.Upload();
        _quadTriangles = quad.TriangleCount;
        _whiteBillboards = new InstanceBatch(_quad, _quadTriangles);

        _loaded = true;
    }

    private static unsafe Shader LoadShader(string vs, string fs, bool instanced)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the lighting shader did not compile (GLSL 330 needed)");
        // DrawMeshInstanced draws nothing unless the model-matrix slot names the instance attribute.
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    private static RlMaterial MaterialWith(Shader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    private Runtime? _preparedFor;
    private int _preparedWidth, _preparedHeight;

    /// <summary>
    /// Gathers what the next <see cref="Draw"/> shows (culling, levels of detail, instance data,
    /// quads) without drawing anything, so it can run while the GL still rasterises the frame
    /// before. Nothing may move between this and the draw.
    /// </summary>
    public void Prepare(Runtime runtime, int width, int height)
    {
        _preparedFor = null;
        var cam = runtime.MainCamera;
        if (cam == null || !cam.IsRunning || !_loaded) return;
        cam.SetScreenSize(width, height);
        var world = RenderWorld.Of(runtime);
        var view = new ViewFacts(cam);
        CollectDecals(world, view);
        CollectShadowsAndShapes(world, world.Lighting, view);
        _limitSpheres?.Clear(); // the limit program's spheres stand for this frame's impostors
        CollectBillboards(world, view);
        CollectParticles(world, view);
        _preparedFor = runtime;
        _preparedWidth = width;
        _preparedHeight = height;
    }

    /// <summary>
    /// Draws the world from the runtime's main camera (what <see cref="Prepare"/> gathered, or
    /// gathered now). Call between BeginDrawing and the UI.
    /// </summary>
    public void Draw(Runtime runtime, int width, int height, ref RenderStats stats)
    {
        if (!ReferenceEquals(_preparedFor, runtime) || _preparedWidth != width || _preparedHeight != height) Prepare(runtime, width, height);
        _preparedFor = null;
        var world = RenderWorld.Of(runtime);
        var light = world.Lighting;
        var cam = runtime.MainCamera;
        cam?.SetScreenSize(width, height);
        SkyRenderer.Draw(light, cam, width, height, ref stats);
        if (cam == null || !cam.IsRunning || !_loaded) return;

        SetSceneUniforms(light, cam);
        BeginCamera(cam);

        var view = new ViewFacts(cam);
        DrawTerrains(world, view, ref stats);

        // Ground marks: over the ground, under everything else; no depth so relief never cuts them.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        GroupDraw.Begin(_flat, Rlgl.GetTextureIdDefault());
        int decalInstances = GroupDraw.InstanceAttribute(_flat);
        foreach (var kv in _decalBatches) kv.Value.DrawInGroup(decalInstances, ref stats);
        GroupDraw.End(textured: true);
        _shadowQuads.Draw(_softMaterial, ref stats);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        DrawShapeBatches(ref stats);
        _sphereImpostors.Draw(_impostorMaterial, ref stats);

        // Translucent pieces facing the camera: tested against depth, not written to it.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawBillboards(ref stats);
        _particleQuads.Draw(_softMaterial, ref stats);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Raylib.EndMode3D();
    }

    /// <summary>Flushes the 2D batch and puts the camera's matrices in place, depth test and culling on.</summary>
    private static void BeginCamera(CameraView cam)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The limit programs, for the shapes of the last <see cref="Draw"/>: a cleared screen and the
    /// shapes alone through the same camera and shader. With <paramref name="minimal"/> it is the
    /// plain program, one instanced call per mesh of every shape drawn (spheres that the game shows
    /// as camera-facing impostors go out as the sphere mesh they stand for); without, it is the
    /// game's own batches alone (impostors as quads), the stricter measure.
    /// </summary>
    public void DrawLimit(Runtime runtime, int width, int height, ref RenderStats stats, bool minimal)
    {
        var world = RenderWorld.Of(runtime);
        var cam = runtime.MainCamera;
        Raylib.ClearBackground(ToColor(world.Lighting.SkyHorizonColor));
        if (cam == null || !cam.IsRunning || !_loaded) return;
        cam.SetScreenSize(width, height);
        SetSceneUniforms(world.Lighting, cam);
        BeginCamera(cam);
        DrawShapeBatches(ref stats);
        if (minimal)
        {
            if (_limitSpheres == null)
            {
                var sphere = _shapeBatches[(int)MeshKind.Sphere * Details + Details - 1];
                _limitSpheres = new InstanceBatch(sphere.Mesh, sphere.Triangles);
            }
            if (_limitSpheres.Count == 0)
            {
                for (int q = 0; q < _sphereImpostors.Total; q++)
                {
                    _sphereImpostors.Quad(q, out var centre, out float r, out var c);
                    // The unit sphere has a diameter of 1.
                    _limitSpheres.Add(Matrix4x4.CreateScale(2f * r) * Matrix4x4.CreateTranslation(centre), c.R, c.G, c.B, c.A);
                }
            }
            _limitSpheres.Draw(_litMaterial, ref stats);
        }
        else _sphereImpostors.Draw(_impostorMaterial, ref stats);
        Raylib.EndMode3D();
    }

    private InstanceBatch? _limitSpheres;

    /// <summary>The finest meshes (the nearest and largest shapes) first, so they hide what lies behind before it is shaded.</summary>
    private void DrawShapeBatches(ref RenderStats stats)
    {
        GroupDraw.Begin(_litInstanced);
        int instances = GroupDraw.InstanceAttribute(_litInstanced);
        for (int lod = 0; lod < Details; lod++)
            for (int k = 0; k < MeshKinds; k++) _shapeBatches[k * Details + lod].DrawInGroup(instances, ref stats);
        GroupDraw.End(textured: false);
    }

    private void SetSceneUniforms(SceneLighting light, CameraView cam)
    {
        var viewPos = cam.ViewPosition;
        var fog = new Vector3(light.FogColor.R, light.FogColor.G, light.FogColor.B);
        SetLit(_litInstanced, light, viewPos, fog);
        SetLit(_terrain, light, viewPos, fog);
        SetLit(_terrainPerSample, light, viewPos, fog);
        SetVec3(_flat, "fogColor", fog);
        SetFloat(_flat, "fogDensity", light.FogDensity);
        SetVec3(_flat, "viewPos", viewPos);
        SetVec3(_soft, "fogColor", fog);
        SetFloat(_soft, "fogDensity", light.FogDensity);
        SetVec3(_soft, "viewPos", viewPos);
        SetLit(_impostor, light, viewPos, fog);
        SetVec3(_impostor, "camRight", cam.Right);
        SetVec3(_impostor, "camUp", cam.Up);
        SetVec3(_impostor, "camForward", cam.Forward);
    }

    private static void SetLit(Shader s, SceneLighting light, Vector3 viewPos, Vector3 fog)
    {
        SetVec3(s, "lightDir", light.LightDirection);
        SetVec3(s, "lightColor", new Vector3(light.LightColor.R, light.LightColor.G, light.LightColor.B));
        SetVec3(s, "ambientColor", new Vector3(light.AmbientColor.R, light.AmbientColor.G, light.AmbientColor.B));
        SetVec3(s, "fogColor", fog);
        SetFloat(s, "fogDensity", light.FogDensity);
        SetVec3(s, "viewPos", viewPos);
    }

    private static readonly Dictionary<(uint, string), int> Locations = new();

    private static int Loc(Shader s, string name)
    {
        if (!Locations.TryGetValue((s.Id, name), out int loc))
        {
            loc = Raylib.GetShaderLocation(s, name);
            Locations[(s.Id, name)] = loc;
        }
        return loc;
    }

    private static void SetVec3(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec3);
    private static void SetFloat(Shader s, string name, float v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Float);

    // ----- terrain -----

    private void DrawTerrains(RenderWorld world, in ViewFacts view, ref RenderStats stats)
    {
        // A chunk takes the coarsest level that strays from the field by less than this many pixels.
        float allowed = 1f / MathF.Max(Detail.DetailScale, 0.1f);
        // Skirts hang below chunk borders, seen from either side.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < world.Terrains.Count; i++)
        {
            var t = world.Terrains[i];
            if (!t.Visible || t.Columns < 2) continue;
            if (!_terrains.TryGetValue(t, out var mesh) || mesh.Version != t.Version || mesh.Corner != t.Corner)
            {
                mesh?.Dispose();
                mesh = TerrainMesh.Build(t);
                _terrains[t] = mesh;
            }
            mesh.LastFrameSeen = _frame;
            mesh.LightFor(world.Lighting);
            SetFloat(_terrain, "lightScale", mesh.LightScale);
            SetFloat(_terrainPerSample, "lightScale", mesh.LightScale);
            _chunkLevels.Clear();
            for (int c = 0; c < mesh.Chunks.Count; c++)
            {
                var chunk = mesh.Chunks[c];
                _chunkLevels.Add(view.Visible(chunk.Centre, chunk.Radius) ? chunk.LevelAt(view, allowed, world.Lighting.FogDensity) : -1);
            }
            // The finest level has a vertex on every sample: its light is read per vertex, not per fragment.
            DrawChunks(mesh, _terrainPerSample, fine: true, ref stats);
            DrawChunks(mesh, _terrain, fine: false, ref stats);
        }
        Rlgl.EnableBackfaceCulling();
        _frame++;
        if (_terrains.Count > world.Terrains.Count)
        {
            // A scene change left meshes of terrains that are gone.
            foreach (var kv in _terrains) if (kv.Value.LastFrameSeen < _frame - 1) _staleTerrains.Add(kv.Key);
            foreach (var t in _staleTerrains) { _terrains[t].Dispose(); _terrains.Remove(t); }
            _staleTerrains.Clear();
        }
    }

    private long _frame;
    // Each visible chunk's level this frame (-1: out of view), by chunk.
    private readonly List<int> _chunkLevels = new();

    /// <summary>
    /// The chunks at the finest level (<paramref name="fine"/>) or at the coarser ones, with the
    /// shader and the ground's texture bound once for all of them (the ground is in world space).
    /// </summary>
    private unsafe void DrawChunks(TerrainMesh mesh, Shader shader, bool fine, ref RenderStats stats)
    {
        bool bound = false;
        for (int c = 0; c < mesh.Chunks.Count; c++)
        {
            int level = _chunkLevels[c];
            if (level < 0 || (level == 0) != fine) continue;
            var chunk = mesh.Chunks[c];
            var m = chunk.Meshes[level];
            if (!bound)
            {
                bound = true;
                GroupDraw.Begin(shader, fine ? 0 : mesh.Texture.Id);
            }
            Rlgl.EnableVertexArray(m.VaoId);
            Rlgl.DrawVertexArrayElements(0, m.TriangleCount * 3, null);
            stats.DrawCalls++;
            stats.Triangles += chunk.Triangles[level];
        }
        if (bound) GroupDraw.End(textured: !fine);
    }

    // ----- decals -----

    private void CollectDecals(RenderWorld world, in ViewFacts view)
    {
        foreach (var kv in _decalBatches) kv.Value.Clear();
        for (int i = 0; i < world.Decals.Count; i++)
        {
            var d = world.Decals[i];
            if (!d.Visible || d.Radius <= 0f) continue;
            var p = d.Transform.Position;
            float y = (world.GroundHeight(p.X, p.Z) ?? p.Y) + 0.03f;
            var centre = new Vector3(p.X, y, p.Z);
            if (!view.Visible(centre, d.Radius)) continue;
            int segments = DecalSegments(view.PixelsAt(MathF.Max(Vector3.Distance(view.Eye, centre) - d.Radius, 0f), d.Radius));
            float angle = d.Shape == DecalShape.Circle ? 360f : d.AngleDegrees;
            var m = Matrix4x4.CreateScale(d.Radius, 1f, d.Radius) * Matrix4x4.CreateRotationY(d.Yaw * Angles.Deg2Rad) * Matrix4x4.CreateTranslation(p.X, y, p.Z);
            var c = d.Color;
            float rimInner = d.OutlineWidth > 0f ? Math.Clamp(1f - d.OutlineWidth / d.Radius, 0f, 0.98f) : 1f;
            if (d.Filled) DecalBatch(angle, 0f, segments).Add(m, c.R, c.G, c.B, c.A);
            if (rimInner < 1f)
            {
                float a = d.Filled ? MathF.Min(1f, c.A * 1.9f + 0.1f) : c.A;
                DecalBatch(angle, rimInner, segments).Add(m, c.R, c.G, c.B, a);
            }
        }
    }

    /// <summary>Segments per full circle on the ground, from the circle's radius in pixels.</summary>
    internal static readonly int[] SegmentSteps = { 12, 16, 24, 32, 48, 72 };

    private int DecalSegments(float radiusPixels) => DecalSegments(radiusPixels, Detail.DetailScale);

    internal static int DecalSegments(float radiusPixels, float detailScale)
    {
        // About one segment per 6 pixels of rim keeps the polygon's corners out of sight.
        float wanted = 2f * MathF.PI * radiusPixels * detailScale / 6f;
        for (int i = 0; i < SegmentSteps.Length; i++) if (SegmentSteps[i] >= wanted) return SegmentSteps[i];
        return SegmentSteps[^1];
    }

    private InstanceBatch DecalBatch(float angle, float inner, int segments)
    {
        int key = ((int)MathF.Round(angle) * 64 + (int)MathF.Round(inner * 50f)) * 128 + segments;
        if (!_decalBatches.TryGetValue(key, out var batch))
        {
            var b = ShapeMeshes.Sector(MathF.Round(angle), MathF.Round(inner * 50f) / 50f, segments);
            batch = new InstanceBatch(b.Upload(), b.TriangleCount);
            _decalBatches[key] = batch;
        }
        return batch;
    }

    // ----- shapes and their shadows -----

    /// <summary>
    /// What one part of the gathering found, kept apart until the parts are joined in order: the
    /// parts run on several threads, and only the joining touches the shared batches.
    /// </summary>
    private sealed class GatherPart
    {
        public readonly QuadBuffer Impostors = new(signedCorners: true);
        public readonly QuadBuffer Shadows = new(signedCorners: false);
        public Matrix4x4[] Packed = new Matrix4x4[64];
        public float[] Depths = new float[64];
        public int[] Batches = new int[64];
        public int Shapes;

        public void Clear()
        {
            Impostors.Clear();
            Shadows.Clear();
            Shapes = 0;
        }

        public void AddShape(int batch, in Matrix4x4 packed, float depth)
        {
            if (Shapes == Packed.Length)
            {
                Array.Resize(ref Packed, Shapes * 2);
                Array.Resize(ref Depths, Shapes * 2);
                Array.Resize(ref Batches, Shapes * 2);
            }
            Packed[Shapes] = packed;
            Depths[Shapes] = depth;
            Batches[Shapes++] = batch;
        }
    }

    /// <summary>Below this many shapes a part is not worth waking a thread for.</summary>
    private const int ShapesPerPart = 512;

    private readonly List<GatherPart> _parts = new();
    private int _shapeCount, _partCount;
    private RenderWorld? _gatherWorld;
    private ViewFacts _gatherView;
    private float _gatherShadow;
    private Action<int>? _gatherBody;

    private void CollectShadowsAndShapes(RenderWorld world, SceneLighting light, in ViewFacts view)
    {
        for (int i = 0; i < _shapeBatches.Length; i++) _shapeBatches[i].Clear();
        _sphereImpostors.Clear();
        _shadowQuads.Clear();
        float strength = Math.Clamp(light.ShadowStrength, 0f, 1f);
        var shapes = world.Shapes;

        // The parts below run on several threads and read the scene's transforms, whose matrices are
        // worked out lazily and cached. Bringing every parent up to date first leaves each part only
        // its own shapes' transforms to work out (siblings come one after another, so the check is
        // mostly a comparison); the ground's place is cached on first reading too.
        Crawlsim.Engine.Transform? settled = null;
        for (int i = 0; i < shapes.Count; i++)
        {
            var parent = shapes[i].Transform.Parent;
            if (parent == null || ReferenceEquals(parent, settled)) continue;
            parent.Settle();
            settled = parent;
        }
        for (int i = 0; i < world.Terrains.Count; i++) _ = world.Terrains[i].Corner;

        var gang = WorkerGang.Shared;
        int parts = Math.Clamp(shapes.Count / ShapesPerPart, 1, gang.Width);
        while (_parts.Count < parts) _parts.Add(new GatherPart());
        _shapeCount = shapes.Count;
        _partCount = parts;
        _gatherWorld = world;
        _gatherView = view;
        _gatherShadow = strength;
        _gatherBody ??= GatherRange;
        gang.Run(parts, _gatherBody);
        _gatherWorld = null;

        // Joined in part order, so the frame does not depend on which thread did what.
        for (int p = 0; p < parts; p++)
        {
            var part = _parts[p];
            _sphereImpostors.Append(part.Impostors);
            _shadowQuads.Append(part.Shadows);
            for (int k = 0; k < part.Shapes; k++) _shapeBatches[part.Batches[k]].AddPacked(part.Packed[k], part.Depths[k]);
        }
        for (int i = 0; i < _shapeBatches.Length; i++) _shapeBatches[i].SortNearFirst();
    }

    /// <summary>One part of the shapes: culling, shadows on the ground, sizes on screen, levels of detail, instance data.</summary>
    private void GatherRange(int p)
    {
        var part = _parts[p];
        part.Clear();
        var world = _gatherWorld!;
        var shapes = world.Shapes;
        ref readonly var view = ref _gatherView;
        float strength = _gatherShadow;
        int from = (int)((long)_shapeCount * p / _partCount), to = (int)((long)_shapeCount * (p + 1) / _partCount);
        // Shapes of one object stay in one part: the part that works out its matrix is the only one reading it.
        if (p > 0) from = SkipSameObject(shapes, from);
        if (p < _partCount - 1) to = SkipSameObject(shapes, to);
        for (int i = from; i < to; i++)
        {
            var s = shapes[i];
            if (!s.Visible) continue;
            // Out of view, or too small or thin to show, judged from bounds before the matrix is
            // worked out (far insects' eyes and antennae are most of the shapes).
            bool shadow = s.CastsShadow && strength > 0f;
            if (!shadow && !view.MayShow(s)) continue;
            var m = s.WorldMatrix;
            var centre = m.Translation;
            Extent(m, s.Mesh, out float ax, out float ay, out float az, out float radius);

            if (shadow)
            {
                float ground = world.GroundHeight(centre.X, centre.Z) ?? 0f;
                float above = centre.Y - ground;
                float r = 0.5f * MathF.Max(ax, az) * 1.25f;
                float fade = 1f - Math.Clamp((above - r) / (2f + r * 6f), 0f, 1f);
                if (fade > 0.02f && view.Visible(new Vector3(centre.X, ground, centre.Z), r))
                {
                    var nrm = world.Terrains.Count > 0 ? GroundNormal(world, centre.X, centre.Z) : Vector3.UnitY;
                    // The quad's X and Y span the ground, its Z is the ground's normal.
                    var tilt = TiltTo(nrm);
                    var gx = Vector3.TransformNormal(Vector3.UnitX, tilt) * (2f * r);
                    var gz = Vector3.TransformNormal(Vector3.UnitZ, tilt) * (2f * r);
                    part.Shadows.Add(new Vector3(centre.X, ground + 0.04f, centre.Z), gx * 0.5f, gz * 0.5f, new Color4(0.05f, 0.04f, 0.08f, strength * fade));
                }
            }

            if (!view.Shows(centre, radius, ax, ay, az, out float pixels)) continue;
            // The quality moves the sizes at which finer meshes take over.
            float detailed = pixels * Detail.DetailScale;
            int lod = detailed > FinePixels ? 0 : detailed > MiddlePixels ? 1 : detailed > SmallPixels ? 2 : 3;
            var c = s.DrawColor;
            if (lod == Details - 1 && s.Mesh == MeshKind.Sphere)
            {
                float r = (ax + ay + az) * (0.5f / 3f);
                part.Impostors.Add(centre, view.Right * r, view.Up * r, new Color4(c.R, c.G, c.B, s.Emissive));
            }
            else part.AddShape((int)s.Mesh * Details + lod, InstanceBatch.Pack(m, c.R, c.G, c.B, s.Emissive), Vector3.Dot(centre - view.Eye, view.Forward));
        }
    }

    /// <summary>The first index at or after <paramref name="i"/> whose shape is on another object than the one before it.</summary>
    private static int SkipSameObject(RenderList<ShapeRenderer> shapes, int i)
    {
        while (i > 0 && i < shapes.Count && ReferenceEquals(shapes[i].Object, shapes[i - 1].Object)) i++;
        return i;
    }

    /// <summary>A shape's axis lengths and bounding radius from its world matrix.</summary>
    internal static void Extent(in Matrix4x4 m, MeshKind mesh, out float ax, out float ay, out float az, out float radius)
    {
        ax = new Vector3(m.M11, m.M12, m.M13).Length();
        ay = new Vector3(m.M21, m.M22, m.M23).Length();
        az = new Vector3(m.M31, m.M32, m.M33).Length();
        radius = 0.5f * MathF.Max(ax, MathF.Max(ay * (mesh == MeshKind.Capsule ? 2f : 1f), az)) * (mesh == MeshKind.Box ? 1.74f : 1f);
    }

    private static Vector3 GroundNormal(RenderWorld world, float x, float z)
    {
        for (int i = 0; i < world.Terrains.Count; i++)
            if (world.Terrains[i].HeightAt(x, z).HasValue) return world.Terrains[i].NormalAt(x, z);
        return Vector3.UnitY;
    }

    private static Matrix4x4 TiltTo(Vector3 n)
    {
        float c = Math.Clamp(n.Y, -1f, 1f);
        if (c > 0.9999f) return Matrix4x4.Identity;
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Matrix4x4.CreateFromAxisAngle(axis, MathF.Acos(c));
    }

    // ----- billboards and particles -----

    private void CollectBillboards(RenderWorld world, in ViewFacts view)
    {
        _whiteBillboards.Clear();
        foreach (var kv in _spriteBatches) kv.Value.batch.Clear();
        for (int i = 0; i < world.Billboards.Count; i++)
        {
            var b = world.Billboards[i];
            if (!b.Visible) continue;
            var p = b.Center;
            if (!view.Visible(p, MathF.Max(b.Size.X, b.Size.Y))) continue;
            var m = FacingMatrix(view, p, b.Size.X, b.Size.Y);
            var batch = SpriteBatch(b.Sprite);
            batch.Add(m, b.Color.R, b.Color.G, b.Color.B, b.Color.A);
        }
    }

    private void DrawBillboards(ref RenderStats stats)
    {
        _whiteBillboards.Draw(_flatMaterial, ref stats);
        foreach (var kv in _spriteBatches)
        {
            if (kv.Value.batch.Count == 0 || ReferenceEquals(kv.Value.batch, _whiteBillboards)) continue;
            DrawTextured(kv.Value.batch, kv.Value.tex, ref stats);
        }
    }

    private unsafe void DrawTextured(InstanceBatch batch, Texture2D tex, ref RenderStats stats)
    {
        var m = _flatMaterial;
        var previous = m.Maps[(int)MaterialMapIndex.Albedo].Texture;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        batch.Draw(m, ref stats);
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = previous;
    }

    private InstanceBatch SpriteBatch(string sprite)
    {
        if (string.IsNullOrEmpty(sprite)) return _whiteBillboards;
        if (_spriteBatches.TryGetValue(sprite, out var entry)) return entry.batch;
        Texture2D? tex = SpriteLookup?.Invoke(sprite) ?? _fallbackSprites.Get(sprite);
        if (tex == null)
        {
            _spriteBatches[sprite] = (default, _whiteBillboards);
            return _whiteBillboards;
        }
        var batch = new InstanceBatch(_quad, _quadTriangles);
        _spriteBatches[sprite] = (tex.Value, batch);
        return batch;
    }

    private void CollectParticles(RenderWorld world, in ViewFacts view)
    {
        _particleQuads.Clear();
        for (int i = 0; i < world.Particles.Count; i++)
        {
            var burst = world.Particles[i];
            var ps = burst.Particles;
            for (int k = 0; k < ps.Length; k++)
            {
                ref readonly var p = ref ps[k];
                float size = burst.SizeAt(p);
                if (size <= 0f || !view.Visible(p.Position, size)) continue;
                var c = burst.ColorAt(p.Progress);
                if (c.A <= 0.004f) continue;
                float h = size * 0.5f;
                _particleQuads.Add(p.Position, view.Right * h, view.Up * h, c);
            }
        }
    }

    private static Matrix4x4 FacingMatrix(in ViewFacts view, Vector3 p, float w, float h) => new(
        view.Right.X * w, view.Right.Y * w, view.Right.Z * w, 0f,
        view.Up.X * h, view.Up.Y * h, view.Up.Z * h, 0f,
        view.Forward.X, view.Forward.Y, view.Forward.Z, 0f,
        p.X, p.Y, p.Z, 1f);

    internal static Color ToColor(Color4 c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        foreach (var t in _terrains.Values) t.Dispose();
        _terrains.Clear();
        _fallbackSprites.Dispose();
        _sphereImpostors.Dispose();
        _shadowQuads.Dispose();
        _particleQuads.Dispose();
        foreach (var b in _shapeBatches) b?.ReleaseBuffers();
        foreach (var b in _decalBatches.Values) b.ReleaseBuffers();
        Raylib.UnloadShader(_litInstanced);
        Raylib.UnloadShader(_terrain);
        Raylib.UnloadShader(_terrainPerSample);
        Raylib.UnloadShader(_flat);
        Raylib.UnloadShader(_soft);
        Raylib.UnloadShader(_impostor);
    }

    /// <summary>The camera's frame for this draw: culling by bounding sphere and projected size.</summary>
    internal readonly struct ViewFacts
    {
        public readonly Vector3 Eye, Right, Up, Forward;
        private readonly float _tanY, _tanX, _secY, _secX, _far, _pixelsPerUnit;

        public ViewFacts(CameraView cam)
        {
            Eye = cam.ViewPosition;
            Right = cam.Right; Up = cam.Up; Forward = cam.Forward;
            _tanY = MathF.Tan(cam.FieldOfView * Angles.Deg2Rad * 0.5f);
            _tanX = _tanY * cam.Aspect;
            _secY = MathF.Sqrt(1f + _tanY * _tanY);
            _secX = MathF.Sqrt(1f + _tanX * _tanX);
            _far = cam.FarClip;
            _pixelsPerUnit = cam.ScreenHeight / (2f * _tanY);
        }

        public bool Visible(Vector3 p, float radius)
        {
            var d = p - Eye;
            float z = Vector3.Dot(d, Forward);
            if (z < -radius || z > _far + radius) return false;
            if (MathF.Abs(Vector3.Dot(d, Right)) > z * _tanX + radius * _secX) return false;
            return MathF.Abs(Vector3.Dot(d, Up)) <= z * _tanY + radius * _secY;
        }

        public float PixelSize(Vector3 p, float radius)
        {
            float z = MathF.Max(Vector3.Dot(p - Eye, Forward), 0.01f);
            return radius * _pixelsPerUnit / z;
        }

        /// <summary>Whether a shape of these extents is in view and neither too small nor too thin (antennae, wires) to show.</summary>
        public bool Shows(Vector3 centre, float radius, float ax, float ay, float az, out float pixels)
        {
            pixels = 0f;
            if (!Visible(centre, radius)) return false;
            pixels = PixelSize(centre, radius);
            float thinnest = 0.5f * MathF.Min(ax, MathF.Min(ay, az));
            return pixels >= SubPixel && pixels * thinnest / radius >= ThinPixel;
        }

        /// <summary>Distance from the eye to the nearest point of a box (0 inside it).</summary>
        public float DistanceTo(Vector3 min, Vector3 max) => Vector3.Distance(Eye, Vector3.Clamp(Eye, min, max));

        /// <summary>Pixels that a length spans at a distance from the eye (seen face on, the most it can span there).</summary>
        public float PixelsAt(float distance, float length) => length * _pixelsPerUnit / MathF.Max(distance, 0.01f);

        /// <summary>
        /// Whether a shape can be on screen and large enough to draw, from its transform's position,
        /// its local offset and scale and the largest stretch of the chain above it: a bound that
        /// never leaves out what the exact test (after the matrix) would keep.
        /// </summary>
        public bool MayShow(ShapeRenderer s)
        {
            var t = s.Transform;
            float k = 1f;
            for (var p = t; p != null; p = p.Parent) k *= MaxAbs(p.LocalScale);
            var sc = s.LocalScale;
            float ax = MathF.Abs(sc.X), ay = MathF.Abs(sc.Y), az = MathF.Abs(sc.Z);
            float radius = 0.5f * k * MathF.Max(ax, MathF.Max(ay * (s.Mesh == MeshKind.Capsule ? 2f : 1f), az)) * (s.Mesh == MeshKind.Box ? 1.74f : 1f);
            float offset = s.LocalOffset.Length() * k;
            var p0 = t.Position;
            if (!Visible(p0, radius + offset)) return false;
            // The nearest the shape's centre can be along the view.
            float z = MathF.Max(Vector3.Dot(p0 - Eye, Forward) - offset, 0.01f);
            float pixels = radius * _pixelsPerUnit / z;
            if (pixels < SubPixel) return false;
            float thinnest = 0.5f * k * MathF.Min(ax, MathF.Min(ay, az));
            return thinnest * _pixelsPerUnit / z >= ThinPixel;
        }

        private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
    }
}
