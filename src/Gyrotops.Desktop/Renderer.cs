using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Raylib_cs;
using EngineColor = Gyrotops.Engine.Color;
using EngineMesh = Gyrotops.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Gyrotops.Desktop;

/// <summary>
/// Draws a runtime's scene with Raylib: opaque meshes near to far, then the sky behind them,
/// then see-through meshes far to near, then particles and trails, from the main camera; what
/// lies outside the view or past the fog's end is left out. Each engine mesh is
/// uploaded once and drawn with one shared material and the lit, fogged shader.
/// The engine is left-handed (+z forward); Raylib is right-handed, so z is mirrored on
/// the way in (the screen image is the same).
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private const int EvictAfterFrames = 600;

    // Below this radius on screen (pixels) a mesh's distant stand-in is drawn in its place.
    private const float DistantPixels = 24f;
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly Dictionary<EngineMesh, GpuMesh> meshes = [];
    private readonly List<EngineMesh> evictScratch = [];
    private readonly int locViewPos;
    private readonly int locLightDir;
    private readonly int locLightColor;
    private readonly int locAmbient;
    private readonly int locFogColor;
    private readonly int locFogStart;
    private readonly int locFogEnd;
    private readonly int locFogOn;
    private readonly int locUnlit;
    private readonly int locMvp;
    private readonly int locModel;
    private readonly int locNormal;
    private readonly int locDiffuse;
    private RlMaterial material;
    private Shader shader;
    private Shader plain;
    private DeferredDraw[] opaque = new DeferredDraw[512];
    private int opaqueCount;
    private DeferredDraw[] transparent = new DeferredDraw[128];
    private int transparentCount;
    private int unlitState = -1;
    private RecordedDraw[] recorded = new RecordedDraw[256];
    private int recordedCount;
    private Camera3D recordedCamera;
    private Vector3 recordedViewPos;
    private float recordedNear;
    private float recordedFar;
    private bool drawingTransparent;
    private Matrix4x4 viewProjection;
    private bool inMeshPass;
    private long frame;
    private bool disposed;

    public Renderer()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("The lit shader did not compile.");
        }

        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(shader, "colDiffuse");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogStart = Raylib.GetShaderLocation(shader, "fogStart");
        locFogEnd = Raylib.GetShaderLocation(shader, "fogEnd");
        locFogOn = Raylib.GetShaderLocation(shader, "fogOn");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        locMvp = Raylib.GetShaderLocation(shader, "mvp");
        locModel = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        locNormal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        locDiffuse = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        plain = Raylib.LoadShaderFromMemory(Shaders.PlainVertex, Shaders.PlainFragment);
        if (!Raylib.IsShaderValid(plain))
        {
            throw new InvalidOperationException("The plain colour shader did not compile.");
        }
    }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Renderers skipped in the last frame because they were outside the view.</summary>
    public int CulledMeshes { get; private set; }

    /// <summary>Where the last frame's scene submission went, in milliseconds.</summary>
    internal SceneStages LastStages { get; private set; }

    /// <summary>Engine meshes currently on the GPU.</summary>
    public int CachedMeshes => meshes.Count;

    /// <summary>
    /// Keep a copy of each frame's mesh draws (GPU mesh, matrix, colour, shading) for
    /// <see cref="DrawRecorded"/>: the render benchmark's floor redraws exactly that list.
    /// </summary>
    internal bool RecordDraws { get; set; }

    /// <summary>Mesh draws recorded in the last frame.</summary>
    internal int RecordedCount => recordedCount;

    /// <summary>
    /// Redraws the last frame's recorded mesh draws bare into the current frame: the same camera,
    /// shader, meshes, matrices and colours, and nothing else (no sky, culling, effects or UI).
    /// </summary>
    internal void DrawRecorded(RenderWorld world, RenderSettings settings)
    {
        Raylib.ClearBackground(ToRl(settings.FogColor));
        Rlgl.SetClipPlanes(recordedNear, recordedFar);
        Raylib.BeginMode3D(recordedCamera);
        SetFrameUniforms(world, settings, recordedViewPos);
        BeginMeshPass();
        Rlgl.DisableColorBlend();
        var depthOff = false;
        for (var i = 0; i < recordedCount; i++)
        {
            ref readonly var d = ref recorded[i];
            if (d.Transparent != depthOff)
            {
                depthOff = d.Transparent;
                if (depthOff)
                {
                    Rlgl.EnableColorBlend();
                    Rlgl.DisableDepthMask();
                }
                else
                {
                    Rlgl.DisableColorBlend();
                    Rlgl.EnableDepthMask();
                }
            }

            SubmitMesh(d.Mesh, d.Color, d.Unlit, d.Matrix);
        }

        EndMeshPass();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>Draws the runtime's scene into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        frame++;
        DrawnMeshes = 0;
        CulledMeshes = 0;
        var world = RenderWorld.For(runtime);
        var settings = RenderSettings.For(runtime);
        var cam = world.MainCamera;
        if (cam is null)
        {
            Raylib.ClearBackground(ToRl(settings.Skybox.Bottom));
            return;
        }

        var skybox = cam.ClearFlags != CameraClearFlags.SolidColor;
        Raylib.ClearBackground(ToRl(skybox ? settings.Skybox.Bottom : cam.BackgroundColor));
        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var aspect = width / (float)Math.Max(1, height);
        var view = new View(camPos, fwd, up, right, cam.FieldOfView, aspect, cam.NearClipPlane, cam.FarClipPlane);

        Rlgl.SetClipPlanes(cam.NearClipPlane, cam.FarClipPlane);
        var c3 = new Camera3D(M(camPos), M(camPos + fwd), M(up), cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(c3);
        SetFrameUniforms(world, settings, camPos);
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        recordedCount = 0;
        recordedCamera = c3;
        recordedViewPos = camPos;
        recordedNear = cam.NearClipPlane;
        recordedFar = cam.FarClipPlane;

        // Past the fog's end a mesh is all fog colour, near enough the sky's behind it: not drawn.
        var fogLimit = FogLimit(settings);

        // Radius in pixels of a sphere of radius 1 at distance 1, for picking a mesh's distant stand-in.
        var pixelsPerUnit = height * 0.5f / MathF.Max(view.TanHalfHeight, 1e-4f);
        opaqueCount = 0;
        transparentCount = 0;
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (!r.Visible || mesh is null || mat is null || mesh.TriangleCount == 0)
            {
                continue;
            }

            var m = r.Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform(mesh.BoundsCentre, m);
            var radius = mesh.BoundsRadius * MaxScale(m);
            var distance = Vector3.Distance(centre, camPos);
            if (distance - radius > fogLimit || !view.SphereVisible(centre, radius))
            {
                CulledMeshes++;
                continue;
            }

            var color = mat.Color;
            if (color.A <= 0.001f)
            {
                continue;
            }

            // Small on screen, a mesh with a lighter stand-in draws that instead: the same outline
            // to within a pixel, a fraction of the vertices.
            if (mesh.Distant is { } distant && radius * pixelsPerUnit < DistantPixels * MathF.Max(distance, 1e-3f))
            {
                mesh = distant.Value;
            }

            if (color.A < 0.999f)
            {
                Defer(ref transparent, ref transparentCount, r, mesh, m, distance);
            }
            else
            {
                Defer(ref opaque, ref opaqueCount, r, mesh, m, distance);
            }
        }

        // Opaque meshes near to far, so the depth test spares the pixels hidden behind them, and
        // with blending off (an opaque pixel replaces what is there).
        Array.Sort(opaque, 0, opaqueCount, NearFirst.Instance);
        BeginMeshPass();
        Rlgl.DisableColorBlend();
        for (var i = 0; i < opaqueCount; i++)
        {
            ref var d = ref opaque[i];
            DrawOne(d.Mesh, d.Renderer.Material!, d.Matrix);
            d.Renderer = null!;
            d.Mesh = null!;
        }

        Rlgl.EnableColorBlend();
        EndMeshPass();
        if (skybox)
        {
            DrawSky(settings.Skybox, view, cam.FarClipPlane, plain);
        }

        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (transparentCount > 0)
        {
            Array.Sort(transparent, 0, transparentCount, FarFirst.Instance);
            BeginMeshPass();
            Rlgl.DisableDepthMask();
            drawingTransparent = true;
            for (var i = 0; i < transparentCount; i++)
            {
                ref var t = ref transparent[i];
                DrawOne(t.Mesh, t.Renderer.Material!, t.Matrix);
                t.Renderer = null!;
                t.Mesh = null!;
            }

            drawingTransparent = false;
            Rlgl.EnableDepthMask();
            EndMeshPass();
        }

        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawEffects(world, settings, view);
        Raylib.EndMode3D();
        var t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastStages = new SceneStages(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4));
        EvictUnused();
    }

    /// <summary>The distance past which fog hides everything (infinity without linear fog).</summary>
    internal static float FogLimit(RenderSettings settings) =>
        settings.Fog && settings.FogEndDistance > settings.FogStartDistance ? settings.FogEndDistance : float.PositiveInfinity;

    // The sky's gradient on a screen-filling quad just inside the far plane, drawn after the
    // opaque meshes: the depth test leaves it only the pixels they did not cover.
    private static void DrawSky(SkyMaterial sky, in View view, float far, Shader plain)
    {
        var distance = far * 0.98f;
        var centre = view.Position + (view.Forward * distance);
        var halfUp = view.Up * (distance * view.TanHalfHeight * 1.02f);
        var halfRight = view.Right * (distance * view.TanHalfWidth * 1.02f);
        var top = ToRl(sky.Top);
        var bottom = ToRl(sky.Bottom);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(plain);
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Vertex(centre - halfRight + halfUp);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Vertex(centre - halfRight - halfUp);
        Vertex(centre + halfRight - halfUp);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Vertex(centre + halfRight + halfUp);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The GPU copy of an engine mesh, uploading it on first use.</summary>
    internal RlMesh GetGpuMesh(EngineMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Mesh = Upload(mesh) };
            meshes[mesh] = gpu;
        }

        gpu.LastUsed = frame;
        return gpu.Mesh;
    }

    /// <summary>Whether a renderer would be drawn by a camera on a screen of this aspect (bounds inside the view).</summary>
    internal static bool InView(Camera cam, MeshRenderer r, float aspect)
    {
        if (r.Mesh is null || r.Material is null || !r.Visible || r.Material.Color.A <= 0.001f)
        {
            return false;
        }

        var rot = cam.Transform.Rotation;
        var view = new View(cam.Transform.Position, Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitX, rot), cam.FieldOfView, aspect, cam.NearClipPlane, cam.FarClipPlane);
        var m = r.Transform.LocalToWorldMatrix;
        return view.SphereVisible(Vector3.Transform(r.Mesh.BoundsCentre, m), r.Mesh.BoundsRadius * MaxScale(m));
    }

    /// <summary>The matrix Raylib wants for an engine local-to-world matrix.</summary>
    internal static Matrix4x4 ToRaylibMatrix(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);

    /// <summary>Sets the per-frame shader inputs (camera, light, fog) without drawing anything.</summary>
    internal void SetFrameUniforms(RenderWorld world, RenderSettings settings, Vector3 camPos)
    {
        var sun = world.Sun;
        Vector3 lightDir;
        Vector3 lightColor;
        if (sun is not null)
        {
            lightDir = Vector3.Normalize(M(sun.Direction));
            lightColor = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        }
        else
        {
            lightDir = Vector3.Normalize(M(new Vector3(0.3f, -1f, 0.5f)));
            lightColor = new Vector3(0.85f);
        }

        var amb = settings.AmbientLight;
        var fog = settings.FogColor;
        Raylib.SetShaderValue(shader, locViewPos, M(camPos), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogStart, settings.FogStartDistance, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locFogEnd, settings.FogEndDistance, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locFogOn, settings.Fog ? 1 : 0, ShaderUniformDataType.Int);
        unlitState = -1;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var gpu in meshes.Values)
        {
            Raylib.UnloadMesh(gpu.Mesh);
        }

        meshes.Clear();
        Raylib.UnloadMaterial(material);
        shader = default;
        Raylib.UnloadShader(plain);
        plain = default;
    }

    private void DrawOne(EngineMesh mesh, Engine.Rendering.Material mat, Matrix4x4 m)
    {
        var gpu = GetGpuMesh(mesh);
        var color = ToRl(mat.Color);
        var matrix = ToRaylibMatrix(m);
        SubmitMesh(gpu, color, mat.Unlit, matrix);
        DrawnMeshes++;
        if (RecordDraws)
        {
            if (recordedCount == recorded.Length)
            {
                Array.Resize(ref recorded, recorded.Length * 2);
            }

            recorded[recordedCount++] = new RecordedDraw { Mesh = gpu, Matrix = matrix, Color = color, Unlit = mat.Unlit, Transparent = drawingTransparent };
        }
    }

    // Meshes go straight to rlgl between these two: the lit shader stays bound for the whole
    // pass and each draw sets only its own matrices and colour. (Raylib's DrawMesh switches the
    // program and walks every texture slot on each call, which costs the software rasteriser
    // more than the draw itself.)
    private void BeginMeshPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        var white = stackalloc float[4] { 1f, 1f, 1f, 1f };
        Rlgl.SetVertexAttributeDefault((int)ShaderLocationIndex.VertexColor, white, (int)ShaderAttributeDataType.Vec4, 4);
        unlitState = -1;
        inMeshPass = true;
    }

    private void EndMeshPass()
    {
        inMeshPass = false;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private void SubmitMesh(RlMesh gpu, RlColor color, bool unlitMaterial, Matrix4x4 raylibMatrix)
    {
        var unlit = unlitMaterial ? 1 : 0;
        if (unlit != unlitState)
        {
            unlitState = unlit;
            Rlgl.SetUniform(locUnlit, &unlit, (int)ShaderUniformDataType.Int, 1);
        }

        var c = new Vector4(color.R, color.G, color.B, color.A) * (1f / 255f);
        Rlgl.SetUniform(locDiffuse, &c, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniformMatrix(locModel, raylibMatrix);
        Matrix4x4.Invert(raylibMatrix, out var inverse);
        Rlgl.SetUniformMatrix(locNormal, Matrix4x4.Transpose(inverse));
        Rlgl.SetUniformMatrix(locMvp, viewProjection * raylibMatrix);
        if (!inMeshPass || !Rlgl.EnableVertexArray(gpu.VaoId))
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.DrawMesh(gpu, material, raylibMatrix);
            Rlgl.EnableShader(shader.Id);
            return;
        }

        if (gpu.Indices != null)
        {
            Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, gpu.VertexCount);
        }
    }

    private static void Defer(ref DeferredDraw[] list, ref int count, MeshRenderer r, EngineMesh mesh, Matrix4x4 m, float distance)
    {
        if (count == list.Length)
        {
            Array.Resize(ref list, list.Length * 2);
        }

        list[count++] = new DeferredDraw { Renderer = r, Mesh = mesh, Matrix = m, Distance = distance };
    }

    private void DrawEffects(RenderWorld world, RenderSettings settings, in View view)
    {
        var emitters = world.ParticleEmitters;
        var trails = world.Trails;
        if (emitters.Count == 0 && trails.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(plain);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        // A blend mode switch ends Raylib's batch: emitters in a row with the same blending
        // share one (the picture is the same, as the list's order is kept).
        var additive = false;
        for (var e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            if (em.ParticleCount == 0)
            {
                continue;
            }

            if (em.Additive != additive)
            {
                additive = em.Additive;
                if (additive)
                {
                    Raylib.BeginBlendMode(BlendMode.Additive);
                }
                else
                {
                    Raylib.EndBlendMode();
                }
            }

            DrawParticles(em, settings, view);
        }

        if (additive)
        {
            Raylib.EndBlendMode();
        }

        for (var t = 0; t < trails.Count; t++)
        {
            DrawTrail(trails[t], settings, view);
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawParticles(ParticleEmitter em, RenderSettings settings, in View view)
    {
        var local = !em.SimulateInWorldSpace;
        var m = local ? em.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var ps = em.Particles;
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < ps.Length; i++)
        {
            ref readonly var p = ref ps[i];
            var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
            var half = em.SizeOf(p) * 0.5f;
            if (half <= 0f || !view.SphereVisible(pos, half * 1.5f))
            {
                continue;
            }

            var c = settings.ApplyFog(em.ColorOf(p), Vector3.Distance(view.Position, pos));
            var r = view.Right * half;
            var u = view.Up * half;
            Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
            Vertex(pos - r - u);
            Vertex(pos + r - u);
            Vertex(pos + r + u);
            Vertex(pos - r + u);
        }

        Rlgl.End();
    }

    private static void DrawTrail(TrailRenderer trail, RenderSettings settings, in View view)
    {
        var n = trail.PointCount;
        if (n < 1)
        {
            return;
        }

        // The live end of the ribbon follows the object itself between recorded points.
        var headPos = trail.Transform.Position;
        var total = n + 1;
        Rlgl.Begin(DrawMode.Quads);
        var prevLeft = Vector3.Zero;
        var prevRight = Vector3.Zero;
        var prevColor = trail.StartColor;
        for (var i = 0; i < total; i++)
        {
            var p = i < n ? trail.GetPosition(i) : headPos;
            var age = i < n ? trail.GetAge(i) : 0f;
            var before = i > 0 ? (i - 1 < n ? trail.GetPosition(i - 1) : headPos) : p;
            var after = i + 1 < total ? (i + 1 < n ? trail.GetPosition(i + 1) : headPos) : p;
            var dir = after - before;
            if (dir.LengthSquared() < 1e-10f)
            {
                dir = view.Up;
            }

            var side = Vector3.Cross(dir, view.Position - p);
            side = side.LengthSquared() < 1e-10f ? view.Right : Vector3.Normalize(side);
            var width = Mathx.LerpUnclamped(trail.StartWidth, trail.EndWidth, age);
            var color = settings.ApplyFog(EngineColor.LerpUnclamped(trail.StartColor, trail.EndColor, age), Vector3.Distance(view.Position, p));
            var left = p - (side * (width * 0.5f));
            var rightPt = p + (side * (width * 0.5f));
            if (i > 0)
            {
                Rlgl.Color4ub(B(prevColor.R), B(prevColor.G), B(prevColor.B), B(prevColor.A));
                Vertex(prevLeft);
                Vertex(prevRight);
                Rlgl.Color4ub(B(color.R), B(color.G), B(color.B), B(color.A));
                Vertex(rightPt);
                Vertex(left);
            }

            prevLeft = left;
            prevRight = rightPt;
            prevColor = color;
        }

        Rlgl.End();
    }

    private void EvictUnused()
    {
        if (frame % 120 != 0 || meshes.Count == 0)
        {
            return;
        }

        foreach (var kv in meshes)
        {
            if (frame - kv.Value.LastUsed > EvictAfterFrames)
            {
                evictScratch.Add(kv.Key);
            }
        }

        for (var i = 0; i < evictScratch.Count; i++)
        {
            var key = evictScratch[i];
            Raylib.UnloadMesh(meshes[key].Mesh);
            meshes.Remove(key);
        }

        evictScratch.Clear();
    }

    private static RlMesh Upload(EngineMesh mesh)
    {
        var src = mesh.Vertices;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        var idx = mesh.Indices;
        var hasColors = mesh.HasColors;
        var indexed = mesh.VertexCount <= ushort.MaxValue;
        var gpu = new RlMesh
        {
            VertexCount = indexed ? mesh.VertexCount : idx.Length,
            TriangleCount = mesh.TriangleCount,
        };
        gpu.AllocVertices();
        gpu.AllocNormals();
        if (hasColors)
        {
            gpu.AllocColors();
        }

        var pos = gpu.VerticesAs<Vector3>();
        var nor = gpu.NormalsAs<Vector3>();
        var cols = hasColors ? gpu.ColorsAs<RlColor>() : default;
        if (indexed)
        {
            for (var i = 0; i < src.Length; i++)
            {
                pos[i] = src[i];
                nor[i] = nrm[i];
                if (hasColors)
                {
                    cols[i] = ToRl(col[i]);
                }
            }

            // Engine triangles are clockwise from the front; OpenGL wants counter-clockwise.
            gpu.AllocIndices();
            var dst = gpu.IndicesAs<ushort>();
            for (var t = 0; t < idx.Length; t += 3)
            {
                dst[t] = (ushort)idx[t];
                dst[t + 1] = (ushort)idx[t + 2];
                dst[t + 2] = (ushort)idx[t + 1];
            }
        }
        else
        {
            for (var t = 0; t < idx.Length; t += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    var s = idx[t + (k == 0 ? 0 : 3 - k)];
                    pos[t + k] = src[s];
                    nor[t + k] = nrm[s];
                    if (hasColors)
                    {
                        cols[t + k] = ToRl(col[s]);
                    }
                }
            }
        }

        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private static float MaxScale(in Matrix4x4 m)
    {
        var sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    private static void Vertex(Vector3 engine) => Rlgl.Vertex3f(engine.X, engine.Y, -engine.Z);

    private static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static byte B(float f) => (byte)Math.Clamp((int)((f * 255f) + 0.5f), 0, 255);

    internal static RlColor ToRl(EngineColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public long LastUsed;
    }

    /// <summary>The scene's submission, in milliseconds: clear and sky, opaque meshes (with culling), see-through meshes, particles and trails.</summary>
    internal readonly record struct SceneStages(double Sky, double Opaque, double Transparent, double Effects);

    private struct RecordedDraw
    {
        public RlMesh Mesh;
        public Matrix4x4 Matrix;
        public RlColor Color;
        public bool Unlit;
        public bool Transparent;
    }

    private struct DeferredDraw
    {
        public MeshRenderer Renderer;
        public EngineMesh Mesh;
        public Matrix4x4 Matrix;
        public float Distance;
    }

    private sealed class NearFirst : IComparer<DeferredDraw>
    {
        public static readonly NearFirst Instance = new();

        public int Compare(DeferredDraw a, DeferredDraw b) => a.Distance.CompareTo(b.Distance);
    }

    private sealed class FarFirst : IComparer<DeferredDraw>
    {
        public static readonly FarFirst Instance = new();

        public int Compare(DeferredDraw a, DeferredDraw b) => b.Distance.CompareTo(a.Distance);
    }

    /// <summary>The camera's view volume in engine space, for sphere culling.</summary>
    internal readonly struct View
    {
        public readonly Vector3 Position;
        public readonly Vector3 Forward;
        public readonly Vector3 Up;
        public readonly Vector3 Right;
        private readonly float tanY;
        private readonly float tanX;
        private readonly float secY;
        private readonly float secX;
        private readonly float near;
        private readonly float far;

        public float TanHalfHeight => tanY;

        public float TanHalfWidth => tanX;

        public View(Vector3 position, Vector3 forward, Vector3 up, Vector3 right, float fovDegrees, float aspect, float near, float far)
        {
            Position = position;
            Forward = forward;
            Up = up;
            Right = right;
            tanY = MathF.Tan(fovDegrees * 0.5f * Mathx.Deg2Rad);
            tanX = tanY * aspect;
            secY = MathF.Sqrt(1f + (tanY * tanY));
            secX = MathF.Sqrt(1f + (tanX * tanX));
            this.near = near;
            this.far = far;
        }

        public bool SphereVisible(Vector3 centre, float radius)
        {
            var d = centre - Position;
            var z = Vector3.Dot(d, Forward);
            if (z + radius < near || z - radius > far)
            {
                return false;
            }

            var x = MathF.Abs(Vector3.Dot(d, Right));
            if (x > (z * tanX) + (radius * secX))
            {
                return false;
            }

            var y = MathF.Abs(Vector3.Dot(d, Up));
            return y <= (z * tanY) + (radius * secY);
        }
    }
}
