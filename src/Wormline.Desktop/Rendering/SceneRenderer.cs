using System.Numerics;
using Raylib_cs;
using Wormline.Engine;
using EColor = Wormline.Engine.Color;
using RMaterial = Raylib_cs.Material;

namespace Wormline.Desktop.Rendering;

/// <summary>Draws the 3D scene of a world: every active renderer's mesh with one material per submesh, lit by our
/// own shader, with sun shadows from a shadow map, transparent surfaces after opaque ones (back to front) and
/// particle effects as camera-facing quads.</summary>
sealed unsafe class SceneRenderer : IDisposable
{
    struct DrawItem
    {
        public GpuMeshCache.Chunk[] Chunks;
        public Engine.Material Material;
        public Matrix4x4 Model;
        public float SortKey;
        public int Order;
        public bool CastShadows;
        /// <summary>Local bounds to cull by; culling is skipped for meshes that change shape every frame.</summary>
        public Bounds Bounds;
        public bool Cullable;
        /// <summary>Left out of the colour passes (still casting its shadow): see <see cref="HideInColour"/>.</summary>
        public bool Hidden;
        /// <summary>The renderer's outline colour and width in pixels, if it has one.</summary>
        public Engine.Color? Outline;
        public float OutlinePixels;
    }

    readonly GpuMeshCache meshes = new();
    readonly TextureCache textures;
    readonly ShadowMap shadow;
    readonly ParticleBatch particles;
    /// <summary>The lit shader and its uniforms' locations: one with sun shadows, one without.</summary>
    sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly int uModel, uNormalMatrix, uViewProj, uLightViewProj, uTexST, uColor, uUnlit, uToSun, uSunColor,
            uSky, uGround, uRim, uCamPos, uFogColor, uFog, uShadowOn, uShadowTexel;

        public LitProgram(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment);
            if (!Raylib.IsShaderValid(Shader)) throw new WindowException("the lit shader did not compile (OpenGL 3.3 is needed)");
            var s = Shader;
            int L(string n) => Raylib.GetShaderLocation(s, n);
            uModel = L("uModel"); uNormalMatrix = L("uNormalMatrix"); uViewProj = L("uViewProj"); uLightViewProj = L("uLightViewProj");
            uTexST = L("uTexST"); uColor = L("uColor"); uUnlit = L("uUnlit"); uToSun = L("uToSun"); uSunColor = L("uSunColor");
            uSky = L("uSky"); uGround = L("uGround"); uRim = L("uRim"); uCamPos = L("uCamPos"); uFogColor = L("uFogColor");
            uFog = L("uFog"); uShadowOn = L("uShadowOn"); uShadowTexel = L("uShadowTexel");
        }
    }

    readonly LitProgram shadowed, plain;
    /// <summary>The program of the frame being drawn.</summary>
    LitProgram p;
    RMaterial litMaterial;
    readonly Shader depth;
    readonly RMaterial depthMaterial;
    readonly List<DrawItem> opaque = new(256);
    readonly List<DrawItem> transparent = new(64);
    readonly List<ParticleEffect> effects = new(16);
    readonly Comparison<DrawItem> frontToBack = (a, b) => a.SortKey.CompareTo(b.SortKey);
    readonly Comparison<DrawItem> backToFront = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.SortKey.CompareTo(a.SortKey);

    readonly int dModel, dLightViewProj;
    readonly Shader outline;
    readonly RMaterial outlineMaterial;
    readonly int oModel, oNormalMatrix, oViewProj, oPixels, oColor;

    /// <summary>Texels on a side of the sun's depth map: about 28 per unit over the default 30-unit reach.</summary>
    public const int ShadowMapSize = 1024;

    public GpuMeshCache Meshes => meshes;
    /// <summary>
    /// This and the triangle count cover the colour passes only; the depth pass adds to neither.
    /// </summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public bool ShadowsAvailable => shadow.Ready;
    /// <summary>Stopwatch ticks of the last frame's stages: gathering, the sun's depth pass, the colour passes.</summary>
    public long CollectTicks { get; private set; }
    /// <summary>
    /// Also takes in the lighting lookup and the view matrices, so it is not zero when shadows are
    /// off.
    /// </summary>
    public long ShadowTicks { get; private set; }
    public long ColorTicks { get; private set; }

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        shadowed = new LitProgram(Shaders.LitFragment);
        plain = new LitProgram(Shaders.LitFragmentNoShadows);
        p = shadowed;
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = shadowed.Shader;

        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        dModel = Raylib.GetShaderLocation(depth, "uModel");
        dLightViewProj = Raylib.GetShaderLocation(depth, "uLightViewProj");

        outline = Raylib.LoadShaderFromMemory(Shaders.OutlineVertex, Shaders.OutlineFragment);
        outlineMaterial = Raylib.LoadMaterialDefault();
        outlineMaterial.Shader = outline;
        oModel = Raylib.GetShaderLocation(outline, "uModel");
        oNormalMatrix = Raylib.GetShaderLocation(outline, "uNormalMatrix");
        oViewProj = Raylib.GetShaderLocation(outline, "uViewProj");
        oPixels = Raylib.GetShaderLocation(outline, "uPixels");
        oColor = Raylib.GetShaderLocation(outline, "uColor");

        shadow = new ShadowMap(ShadowMapSize);
        particles = new ParticleBatch();
    }

    /// <summary>Draws the scene seen by <paramref name="camera"/> into the current target of the given size.</summary>
    /// <summary>Objects (with all below them) drawn into the shadow map but not into the picture, so a second drawing
    /// differs from the first only in the object's own pixels (the prop meter's way of finding them); null: none.</summary>
    internal SceneObject? HideInColour { get; set; }
    /// <summary>Leaves <see cref="HideInColour"/> out of the shadow map too (its shadow is gone as well).</summary>
    internal bool HideShadowToo { get; set; }
    /// <summary>The framebuffer the picture goes to when it is not the window's (0): the shadow pass leaves it bound
    /// to the window's, so it is bound again after.</summary>
    internal uint ColourTarget { get; set; }

    public void Draw(World world, Engine.Camera camera, int width, int height)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        meshes.BeginFrame();
        textures.BeginFrame();
        Collect(world, camera.Transform.Position);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawCalls = 0; Triangles = 0;

        var light = SceneLighting.Of(world);
        float aspect = camera.Aspect > 0 && float.IsFinite(camera.Aspect) ? camera.Aspect : (float)width / Math.Max(1, height);
        var viewProj = ViewMath.ViewProjection(camera, aspect);
        var toSun = -Mathx.NormalizeSafe(light.SunDirection, Mathx.Down);

        Rlgl.DrawRenderBatchActive();
        bool shadows = light.ShadowDistance > 0 && shadow.Ready;
        Matrix4x4 lightViewProj = Matrix4x4.Identity;
        if (shadows)
        {
            lightViewProj = shadow.Fit(camera.Transform.Position, camera.Transform.Forward, light.SunDirection, light.ShadowDistance);
            DepthPass(lightViewProj, width, height);
            if (ColourTarget != 0)
            {
                Rlgl.EnableFramebuffer(ColourTarget);
                Rlgl.Viewport(0, 0, width, height);
            }
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        p = shadows ? shadowed : plain;
        litMaterial.Shader = p.Shader;

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // OpenGL's front faces: counter-clockwise on screen, the engine's back faces.

        SetMatrix(p.uViewProj, viewProj);
        SetMatrix(p.uLightViewProj, lightViewProj);
        SetVec3(p.uToSun, toSun);
        SetColor3(p.uSunColor, light.SunColor);
        SetColor3(p.uSky, light.SkyAmbient);
        SetColor3(p.uGround, light.GroundAmbient);
        SetFloat(p.uRim, light.RimStrength);
        SetVec3(p.uCamPos, camera.Transform.Position);
        SetColor3(p.uFogColor, camera.BackgroundColor);
        Raylib.SetShaderValue(p.Shader, p.uFog, new Vector2(light.FogStart, light.FogEnd), ShaderUniformDataType.Vec2);
        SetFloat(p.uShadowOn, shadows ? 1f : 0f);
        SetFloat(p.uShadowTexel, 1f / shadow.Size);
        litMaterial.Maps[1].Texture = shadows ? shadow.DepthTexture : default;

        Rlgl.DisableColorBlend();
        Culled = 0;
        opaque.Sort(frontToBack);
        foreach (var item in opaque)
        {
            if (item.Cullable && Outside(item.Bounds, item.Model * viewProj)) { Culled++; continue; }
            if (item.Outline is not null && !item.Hidden) DrawOutline(item, viewProj, width, height);
            if (!item.Hidden) DrawLit(item);
        }
        if (camera.BackgroundTopColor is { } top)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            FrameRenderer.DrawSky(camera, top, width, height);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);

        if (transparent.Count > 0 || effects.Count > 0)
        {
            transparent.Sort(backToFront);
            Rlgl.DisableDepthMask();
            foreach (var item in transparent)
            {
                if (item.Cullable && Outside(item.Bounds, item.Model * viewProj)) { Culled++; continue; }
                if (!item.Hidden) DrawLit(item);
            }
            if (effects.Count > 0)
            {
                Rlgl.DisableBackfaceCulling();
                var t = camera.Transform;
                var mesh = particles.Build(effects, t.Right, t.Up);
                if (mesh is { } m)
                {
                    SetMatrix(p.uModel, Matrix4x4.Identity);
                    SetMatrix(p.uNormalMatrix, Matrix4x4.Identity);
                    SetVec4(p.uColor, Vector4.One);
                    SetVec4(p.uTexST, new Vector4(1, 1, 0, 0));
                    SetFloat(p.uUnlit, 1f);
                    litMaterial.Maps[0].Texture = particles.Texture;
                    Raylib.DrawMesh(m, litMaterial, Matrix4x4.Identity);
                    DrawCalls++; Triangles += m.TriangleCount;
                }
            }
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        litMaterial.Maps[0].Texture = default;
        litMaterial.Maps[1].Texture = default;
        meshes.EndFrame();
        textures.EndFrame();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectTicks = t1 - t0; ShadowTicks = t2 - t1; ColorTicks = t3 - t2;
    }

    /// <summary>Draws every mesh the scenes hold, shown or hidden (screens not yet opened, effect templates,
    /// pieces waiting to be switched on), once into a corner of a few pixels, in the passes and states a frame draws
    /// them with: so their meshes and textures are uploaded and a software rasteriser compiles its code for each
    /// combination of program, state and texture now, not on the frame that first shows it. Called before the frame
    /// clears its target, which wipes the corner.</summary>
    public void Rehearse(World world, Engine.Camera? camera, int width, int height)
    {
        opaque.Clear(); transparent.Clear(); effects.Clear();
        bool anyEffect = false;
        var eye = camera?.Transform.Position ?? Vector3.Zero;
        foreach (var root in RehearsalRoots(world))
            foreach (var o in root.SelfAndDescendants())
            {
                if (o.IsDestroyed) continue;
                if (o.GetComponent<ParticleEffect>() is not null) anyEffect = true;
                if (o.GetComponent<MeshRenderer>() is { } r && o.GetComponent<MeshHolder>()?.Mesh is { IsDestroyed: false, VertexCount: > 0 } mesh)
                    Add(r, mesh, o.Transform.LocalToWorldMatrix, eye, false);
            }
        var light = SceneLighting.Of(world);
        bool shadows = light.ShadowDistance > 0 && shadow.Ready;
        var corner = Matrix4x4.Identity;
        Rlgl.DrawRenderBatchActive();
        if (shadows)
        {
            shadow.Begin();
            Rlgl.Viewport(0, 0, RehearsalPixels, RehearsalPixels);
            DepthPass(corner, all: true);
            shadow.End(width, height);
        }
        Rlgl.Viewport(0, 0, RehearsalPixels, RehearsalPixels);
        p = shadows ? shadowed : plain;
        litMaterial.Shader = p.Shader;
        SetMatrix(p.uViewProj, corner);
        SetMatrix(p.uLightViewProj, corner);
        litMaterial.Maps[1].Texture = shadows ? shadow.DepthTexture : default;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.DisableColorBlend();
        foreach (var item in opaque)
        {
            if (item.Outline is not null) DrawOutline(item, corner, width, height);
            DrawLit(item);
        }
        if (camera is not null)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            FrameRenderer.DrawSky(camera, camera.BackgroundTopColor ?? camera.BackgroundColor, width, height);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var item in transparent) DrawLit(item);
        if (anyEffect)
        {
            var quad = particles.One();
            Rlgl.DisableBackfaceCulling();
            SetFloat(p.uUnlit, 1f);
            litMaterial.Maps[0].Texture = particles.Texture;
            Raylib.DrawMesh(quad, litMaterial, Matrix4x4.Identity);
        }
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        litMaterial.Maps[0].Texture = default;
        litMaterial.Maps[1].Texture = default;
        opaque.Clear(); transparent.Clear();
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>What a rehearsal draws: every root object of every scene, and what was handed to the warm-up.</summary>
    internal static IEnumerable<SceneObject> RehearsalRoots(World world)
    {
        foreach (var scene in world.Scenes.AllScenes())
            foreach (var root in scene.RootObjects) yield return root;
        foreach (var root in RenderWarmup.Of(world).Roots) yield return root;
    }

    /// <summary>The side of the corner <see cref="Rehearse"/> draws into.</summary>
    public const int RehearsalPixels = 2;

    void DepthPass(Matrix4x4 lightViewProj, int width, int height)
    {
        shadow.Begin();
        // Seen from the sun (a view without the mirror) the engine's front faces are OpenGL's: the faces turned away
        // from the sun are skipped, which halves the triangles a closed prop costs this pass.
        DepthPass(lightViewProj, all: false);
        shadow.End(width, height);
    }

    /// <summary>The shadow casters into the bound depth target; <paramref name="all"/> draws them without culling.</summary>
    void DepthPass(Matrix4x4 lightViewProj, bool all)
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.SetShaderValueMatrix(depth, dLightViewProj, lightViewProj);
        foreach (var item in opaque)
        {
            if (!item.CastShadows || item.Hidden && HideShadowToo || !all && item.Cullable && Outside(item.Bounds, item.Model * lightViewProj)) continue;
            Raylib.SetShaderValueMatrix(depth, dModel, item.Model);
            foreach (var c in item.Chunks) Raylib.DrawMesh(c.Mesh, depthMaterial, Matrix4x4.Identity);
        }
    }

    /// <summary>The item's outline, drawn just before it: its back faces pushed out by the outline's width, so the
    /// item drawn next covers all but a band round its silhouette.</summary>
    void DrawOutline(in DrawItem item, Matrix4x4 viewProj, int width, int height)
    {
        var c = item.Outline!.Value;
        Raylib.SetShaderValueMatrix(outline, oModel, item.Model);
        Matrix4x4.Invert(item.Model, out var inv);
        Raylib.SetShaderValueMatrix(outline, oNormalMatrix, Matrix4x4.Transpose(inv));
        Raylib.SetShaderValueMatrix(outline, oViewProj, viewProj);
        float px = item.OutlinePixels;
        Raylib.SetShaderValue(outline, oPixels, new Vector2(2f * px / Math.Max(1, width), 2f * px / Math.Max(1, height)), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(outline, oColor, new Vector4(c.R, c.G, c.B, 1f), ShaderUniformDataType.Vec4);
        // The engine's front faces reach OpenGL as its back faces (the view mirrors z): cull those, keep the far side.
        Rlgl.SetCullFace(1);
        foreach (var chunk in item.Chunks)
        {
            Raylib.DrawMesh(chunk.Mesh, outlineMaterial, Matrix4x4.Identity);
            DrawCalls++; Triangles += chunk.Mesh.TriangleCount;
        }
        Rlgl.SetCullFace(0);
    }

    void DrawLit(in DrawItem item)
    {
        var m = item.Material;
        var color = m.Color;
        // "_Diffuse" tints on top of "_Color" where a material carries it (the eyes' highlight does).
        if (m.HasProperty("_Diffuse")) color *= m.GetColor("_Diffuse");
        SetMatrix(p.uModel, item.Model);
        Matrix4x4.Invert(item.Model, out var inv);
        SetMatrix(p.uNormalMatrix, Matrix4x4.Transpose(inv));
        SetVec4(p.uColor, color.ToVector4());
        SetVec4(p.uTexST, new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y));
        SetFloat(p.uUnlit, m.Unlit ? 1f : 0f);
        litMaterial.Maps[0].Texture = textures.Get(m.MainTexture);
        foreach (var c in item.Chunks)
        {
            Raylib.DrawMesh(c.Mesh, litMaterial, Matrix4x4.Identity);
            DrawCalls++; Triangles += c.Mesh.TriangleCount;
        }
    }

    void Collect(World world, Vector3 eye)
    {
        opaque.Clear(); transparent.Clear(); effects.Clear();
        foreach (var scene in world.Scenes.AllScenes())
            foreach (var root in scene.RootObjects) Visit(root, eye, false);
    }

    void Visit(SceneObject o, Vector3 eye, bool hidden)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        hidden |= ReferenceEquals(o, HideInColour);
        MeshRenderer? renderer = null;
        MeshHolder? holder = null;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r when r.IsActiveAndEnabled: renderer = r; break;
                case MeshHolder h: holder = h; break;
                case ParticleEffect p when p.IsActiveAndEnabled && p.ParticleCount > 0: effects.Add(p); break;
            }
        }
        if (renderer is not null && holder?.Mesh is { IsDestroyed: false, VertexCount: > 0 } mesh)
            Add(renderer, mesh, o.Transform.LocalToWorldMatrix, eye, hidden);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, eye, hidden);
    }

    void Add(MeshRenderer r, Engine.Mesh mesh, Matrix4x4 model, Vector3 eye, bool hidden)
    {
        var entry = meshes.Get(mesh);
        if (entry is null) return;
        var mats = r.SharedMaterials;
        float key = 0;
        bool keyDone = false;
        for (int s = 0; s < entry.SubMeshes.Length && s < mats.Length; s++)
        {
            var mat = mats[s];
            if (mat is null || entry.SubMeshes[s].Length == 0) continue;
            var item = new DrawItem
            {
                Chunks = entry.SubMeshes[s], Material = mat, Model = model, CastShadows = r.CastShadows, Order = r.SortingOrder,
                Bounds = mesh.Bounds, Cullable = !mesh.IsDynamic && mesh.Bounds.Extents != Vector3.Zero, Hidden = hidden,
                Outline = r.Outline, OutlinePixels = r.OutlinePixels,
            };
            if (!keyDone) { key = Vector3.Distance(Vector3.Transform(mesh.Bounds.Center, model), eye); keyDone = true; }
            if (mat.Blend == Engine.BlendMode.Transparent)
            {
                item.SortKey = key;
                transparent.Add(item);
            }
            else
            {
                // Near and small first, so that the depth test spares the shading of what they hide (floors and
                // walls, large, come late).
                item.SortKey = key + Vector3.TransformNormal(mesh.Bounds.Extents, model).Length();
                opaque.Add(item);
            }
        }
    }

    /// <summary>Items skipped last frame because their bounds lay outside the camera's view.</summary>
    public int Culled { get; private set; }

    /// <summary>True when the box lies wholly outside one side of the clip volume of <paramref name="modelViewProj"/>.</summary>
    internal static bool Outside(Bounds b, Matrix4x4 modelViewProj)
    {
        // Tests the eight corners in clip space without dividing by W, so corners behind the
        // camera need no special case. Only a side that all eight fail rejects the box: one with
        // four corners past the left side and the other four past the top is kept, which costs a
        // draw but never loses something visible.
        var min = b.Min; var max = b.Max;
        int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i choose min or max per axis: i = 5 (binary 101) takes max X, min
            // Y, max Z.
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), modelViewProj);
            if (c.X < -c.W) left++;
            if (c.X > c.W) right++;
            if (c.Y < -c.W) below++;
            if (c.Y > c.W) above++;
            if (c.Z < -c.W) near++;
            if (c.Z > c.W) far++;
        }
        return left == 8 || right == 8 || below == 8 || above == 8 || near == 8 || far == 8;
    }

    void SetMatrix(int loc, Matrix4x4 m) { if (loc >= 0) Raylib.SetShaderValueMatrix(p.Shader, loc, m); }
    void SetFloat(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(p.Shader, loc, v, ShaderUniformDataType.Float); }
    void SetVec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(p.Shader, loc, v, ShaderUniformDataType.Vec3); }
    void SetVec4(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(p.Shader, loc, v, ShaderUniformDataType.Vec4); }
    void SetColor3(int loc, EColor c) => SetVec3(loc, new Vector3(c.R, c.G, c.B));

    public void Dispose()
    {
        meshes.Dispose();
        particles.Dispose();
        shadow.Dispose();
        // The materials' shaders are unloaded here; their default textures belong to raylib.
        Raylib.UnloadShader(shadowed.Shader);
        Raylib.UnloadShader(plain.Shader);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(outline);
    }
}
