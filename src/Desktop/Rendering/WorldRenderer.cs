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
    private const int Details = 3;
    /// <summary>Projected radius in pixels above which a shape gets the fine mesh, and the middle one.</summary>
    private const float FinePixels = 28f, MiddlePixels = 9f;
    /// <summary>Shapes smaller than this on screen are not drawn at all (eyes of a far swarm).</summary>
    private const float SubPixel = 1.5f;
    private const float ThinPixel = 0.4f;

    private Shader _litInstanced, _terrain, _flat, _soft, _impostor;
    private RlMaterial _litMaterial, _terrainMaterial, _flatMaterial, _softMaterial, _impostorMaterial;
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

    /// <summary>Pictures by sprite name (the user-interface layer's registry); null or a miss falls back to built-in pictures.</summary>
    public Func<string, Texture2D?>? SpriteLookup { get; set; }

    public void Load()
    {
        if (_loaded) return;
        _litInstanced = LoadShader(ShaderSources.LitInstancedVertex, ShaderSources.LitFragment, instanced: true);
        _terrain = LoadShader(ShaderSources.TerrainVertex, ShaderSources.TerrainFragment, instanced: false);
        _flat = LoadShader(ShaderSources.FlatInstancedVertex, ShaderSources.FlatFragment, instanced: true);
        _soft = LoadShader(ShaderSources.FlatQuadVertex, ShaderSources.Soft(ShaderSources.FlatFragment), instanced: false);
        _impostor = LoadShader(ShaderSources.SphereImpostorVertex, ShaderSources.SphereImpostorFragment, instanced: false);
        _litMaterial = MaterialWith(_litInstanced);
        _terrainMaterial = MaterialWith(_terrain);
        _flatMaterial = MaterialWith(_flat);
        _softMaterial = MaterialWith(_soft);
        _impostorMaterial = MaterialWith(_impostor);
        for (int k = 0; k < MeshKinds; k++)
        {
            for (int lod = 0; lod < Details; lod++)
            {
                var b = ShapeMeshes.For((MeshKind)k, lod);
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

    /// <summary>Draws the world from the runtime's main camera. Call between BeginDrawing and the UI.</summary>
    public void Draw(Runtime runtime, int width, int height, ref RenderStats stats)
    {
        var world = RenderWorld.Of(runtime);
        var light = world.Lighting;
        var cam = runtime.MainCamera;
        cam?.SetScreenSize(width, height);
        SkyRenderer.Draw(light, cam, width, height, ref stats);
        if (cam == null || !cam.IsRunning || !_loaded) return;

        SetSceneUniforms(light, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        DrawTerrains(world, ref stats);
        var view = new ViewFacts(cam);

        // Ground marks: over the ground, under everything else; no depth so relief never cuts them.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawDecals(world, ref stats);
        CollectShadowsAndShapes(world, light, view);
        _shadowQuads.Draw(_softMaterial, ref stats);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        for (int i = 0; i < _shapeBatches.Length; i++) _shapeBatches[i].Draw(_litMaterial, ref stats);
        _sphereImpostors.Draw(_impostorMaterial, ref stats);

        // Translucent pieces facing the camera: tested against depth, not written to it.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawBillboards(world, view, ref stats);
        DrawParticles(world, view, ref stats);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Raylib.EndMode3D();
    }

    private void SetSceneUniforms(SceneLighting light, CameraView cam)
    {
        var viewPos = cam.ViewPosition;
        var fog = new Vector3(light.FogColor.R, light.FogColor.G, light.FogColor.B);
        SetLit(_litInstanced, light, viewPos, fog);
        SetLit(_terrain, light, viewPos, fog);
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

    private void DrawTerrains(RenderWorld world, ref RenderStats stats)
    {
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
            for (int c = 0; c < mesh.Chunks.Count; c++)
            {
                Raylib.DrawMesh(mesh.Chunks[c], _terrainMaterial, Matrix4x4.Identity);
                stats.DrawCalls++;
                stats.Triangles += mesh.Chunks[c].TriangleCount;
            }
        }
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

    // ----- decals -----

    private void DrawDecals(RenderWorld world, ref RenderStats stats)
    {
        foreach (var kv in _decalBatches) kv.Value.Clear();
        for (int i = 0; i < world.Decals.Count; i++)
        {
            var d = world.Decals[i];
            if (!d.Visible || d.Radius <= 0f) continue;
            var p = d.Transform.Position;
            float y = (world.GroundHeight(p.X, p.Z) ?? p.Y) + 0.03f;
            float angle = d.Shape == DecalShape.Circle ? 360f : d.AngleDegrees;
            var m = Matrix4x4.CreateScale(d.Radius, 1f, d.Radius) * Matrix4x4.CreateRotationY(d.Yaw * Angles.Deg2Rad) * Matrix4x4.CreateTranslation(p.X, y, p.Z);
            var c = d.Color;
            float rimInner = d.OutlineWidth > 0f ? Math.Clamp(1f - d.OutlineWidth / d.Radius, 0f, 0.98f) : 1f;
            if (d.Filled) DecalBatch(angle, 0f).Add(m, c.R, c.G, c.B, c.A);
            if (rimInner < 1f)
            {
                float a = d.Filled ? MathF.Min(1f, c.A * 1.9f + 0.1f) : c.A;
                DecalBatch(angle, rimInner).Add(m, c.R, c.G, c.B, a);
            }
        }
        foreach (var kv in _decalBatches) kv.Value.Draw(_flatMaterial, ref stats);
    }

    private InstanceBatch DecalBatch(float angle, float inner)
    {
        int key = (int)MathF.Round(angle) * 64 + (int)MathF.Round(inner * 50f);
        if (!_decalBatches.TryGetValue(key, out var batch))
        {
            var b = ShapeMeshes.Sector(MathF.Round(angle), MathF.Round(inner * 50f) / 50f, 72);
            batch = new InstanceBatch(b.Upload(), b.TriangleCount);
            _decalBatches[key] = batch;
        }
        return batch;
    }

    // ----- shapes and their shadows -----

    private void CollectShadowsAndShapes(RenderWorld world, SceneLighting light, in ViewFacts view)
    {
        for (int i = 0; i < _shapeBatches.Length; i++) _shapeBatches[i].Clear();
        _sphereImpostors.Clear();
        _shadowQuads.Clear();
        float strength = Math.Clamp(light.ShadowStrength, 0f, 1f);
        for (int i = 0; i < world.Shapes.Count; i++)
        {
            var s = world.Shapes[i];
            if (!s.Visible) continue;
            var m = s.WorldMatrix;
            var centre = m.Translation;
            float ax = new Vector3(m.M11, m.M12, m.M13).Length();
            float ay = new Vector3(m.M21, m.M22, m.M23).Length();
            float az = new Vector3(m.M31, m.M32, m.M33).Length();
            float radius = 0.5f * MathF.Max(ax, MathF.Max(ay * (s.Mesh == MeshKind.Capsule ? 2f : 1f), az)) * (s.Mesh == MeshKind.Box ? 1.74f : 1f);

            if (s.CastsShadow && strength > 0f)
            {
                float ground = world.GroundHeight(centre.X, centre.Z) ?? 0f;
                float above = centre.Y - ground;
                float r = 0.5f * MathF.Max(ax, az) * 1.25f;
                float fade = 1f - Math.Clamp((above - r) / (2f + r * 6f), 0f, 1f);
                if (fade > 0.02f && view.Visible(new Vector3(centre.X, ground, centre.Z), r))
                {
                    var n = world.Terrains.Count > 0 ? GroundNormal(world, centre.X, centre.Z) : Vector3.UnitY;
                    // The quad's X and Y span the ground, its Z is the ground's normal.
                    var tilt = TiltTo(n);
                    var gx = Vector3.TransformNormal(Vector3.UnitX, tilt) * (2f * r);
                    var gz = Vector3.TransformNormal(Vector3.UnitZ, tilt) * (2f * r);
                    _shadowQuads.Add(new Vector3(centre.X, ground + 0.04f, centre.Z), gx * 0.5f, gz * 0.5f, new Color4(0.05f, 0.04f, 0.08f, strength * fade));
                }
            }

            if (!view.Visible(centre, radius)) continue;
            float pixels = view.PixelSize(centre, radius);
            // Too small, or too thin (antennae, wires), to show: skip.
            float thinnest = 0.5f * MathF.Min(ax, MathF.Min(ay, az));
            if (pixels < SubPixel || pixels * thinnest / radius < ThinPixel) continue;
            int lod = pixels > FinePixels ? 0 : pixels > MiddlePixels ? 1 : 2;
            var c = s.DrawColor;
            if (lod == 2 && s.Mesh == MeshKind.Sphere)
            {
                float r = (ax + ay + az) * (0.5f / 3f);
                _sphereImpostors.Add(centre, view.Right * r, view.Up * r, new Color4(c.R, c.G, c.B, s.Emissive));
            }
            else _shapeBatches[(int)s.Mesh * Details + lod].Add(m, c.R, c.G, c.B, s.Emissive);
        }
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

    private void DrawBillboards(RenderWorld world, in ViewFacts view, ref RenderStats stats)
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

    private void DrawParticles(RenderWorld world, in ViewFacts view, ref RenderStats stats)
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
        _particleQuads.Draw(_softMaterial, ref stats);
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
        Raylib.UnloadShader(_litInstanced);
        Raylib.UnloadShader(_terrain);
        Raylib.UnloadShader(_flat);
        Raylib.UnloadShader(_soft);
        Raylib.UnloadShader(_impostor);
    }

    /// <summary>The camera's frame for this draw: culling by bounding sphere and projected size.</summary>
    private readonly struct ViewFacts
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
    }
}
