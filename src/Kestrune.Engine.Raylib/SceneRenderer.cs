using System.Numerics;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlBlend = Raylib_cs.BlendMode;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using Rlgl = Raylib_cs.Rlgl;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// Draws meshes for one camera at a time through one program per <see cref="ShaderKind"/>, plus the
/// highlight program and camera-facing particle squares. The engine is left-handed and raylib
/// right-handed: every position and direction goes through the mirror <c>z -> -z</c> (meshes at upload,
/// matrices as <c>S·M·S</c>), here and nowhere else.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    // Frames between sweeps of gone meshes: a walk of the entries is cheap, but there is no hurry either.
    const int SweepEvery = 120;

    readonly GpuMeshCache meshes = new();
    readonly GpuTextureCache textures = new();
    readonly ParticleBatches particleBatches = new();
    readonly ShaderSlot[] slots;
    // The same programs drawing many copies of a mesh at once.
    readonly ShaderSlot[] copySlots;
    readonly ShaderSlot highlight;
    readonly Raylib_cs.Texture2D particleDot;
    readonly RlShader blur;
    readonly int blurIntensityLoc, blurMovXLoc, blurMovYLoc, blurWidthLoc;
    // PERF: a blurred camera draws at half the screen's size each way, and is blurred at that size into a
    // second picture that is then stretched over the screen: the blur hides the lost detail, and its taps
    // run over a quarter of the pixels (the software renderers of test machines are fill-bound).
    const float FilterScale = 0.5f;
    Raylib_cs.RenderTexture2D filterTarget, blurTarget;
    bool inFilter;
    // PERF: below full quality the cameras draw into this smaller picture, stretched over the screen after the
    // last camera: a software renderer's cost is its fill, and a picture at 0.75 each way has 56% of the pixels.
    Raylib_cs.RenderTexture2D worldTarget;
    float worldScale = 1f;
    bool inWorld;
    // The camera cleared its picture's colour: the picture replaces what the screen holds under it.
    bool filterCovers;
    Quaternion viewRotation;
    Vector3 viewPosition;
    Matrix4x4 savedProjection;
    Matrix4x4 savedModelView;
    bool inCamera;

    public SceneRenderer()
    {
        slots = Programs(Shaders.Vertex);
        copySlots = Programs(Shaders.InstancedVertex);
        blur = Rl.LoadShaderFromMemory(null, Shaders.RadialBlurFragment);
        if (!Rl.IsShaderValid(blur) || blur.Id == Rlgl.GetShaderIdDefault())
            Debug.LogError("The radial blur program did not compile: filtered cameras show their picture unblurred.");
        blurIntensityLoc = Rl.GetShaderLocation(blur, "_Intensity");
        blurMovXLoc = Rl.GetShaderLocation(blur, "_MovX");
        blurMovYLoc = Rl.GetShaderLocation(blur, "_MovY");
        blurWidthLoc = Rl.GetShaderLocation(blur, "_BlurWidth");
        highlight = Load(Shader.unlit, Shaders.HighlightFragment);
        // A soft round dot for particles without a texture of their own.
        var dot = Rl.GenImageGradientRadial(32, 32, 0.1f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        particleDot = Rl.LoadTextureFromImage(dot);
        Rl.UnloadImage(dot);
        Rl.SetTextureFilter(particleDot, Raylib_cs.TextureFilter.Bilinear);
    }

    static ShaderSlot[] Programs(string vertex)
    {
        var programs = new ShaderSlot[Enum.GetValues<ShaderKind>().Length];
        programs[(int)ShaderKind.Lit] = Load(Shader.lit, vertex, Shaders.LitFragment);
        programs[(int)ShaderKind.Unlit] = Load(Shader.unlit, vertex, Shaders.UnlitFragment);
        programs[(int)ShaderKind.RimGlow] = Load(Shader.rimGlow, vertex, Shaders.RimGlowFragment);
        programs[(int)ShaderKind.Dissolve] = Load(Shader.dissolve, vertex, Shaders.DissolveFragment);
        programs[(int)ShaderKind.Flame] = Load(Shader.flame, vertex, Shaders.FlameFragment);
        // A mesh given the screen filter's material has no program of its own: it draws unlit.
        programs[(int)ShaderKind.RadialBlur] = programs[(int)ShaderKind.Unlit];
        return programs;
    }

    static ShaderSlot Load(Shader shader, string fragment) => Load(shader, Shaders.Vertex, fragment);

    static ShaderSlot Load(Shader shader, string vertex, string fragment)
    {
        var slot = new ShaderSlot(Rl.LoadShaderFromMemory(vertex, fragment), shader);
        // A program that fails to build falls back to raylib's default one: say so plainly.
        if (!Rl.IsShaderValid(slot.Shader) || slot.Shader.Id == Rlgl.GetShaderIdDefault())
            Debug.LogError($"The {shader.name} program did not compile: its materials draw unshaded.");
        return slot;
    }

    public bool ShadersValid
    {
        get
        {
            foreach (var slot in slots)
                if (!Rl.IsShaderValid(slot.Shader) || slot.Shader.Id == Rlgl.GetShaderIdDefault()) return false;
            foreach (var slot in copySlots)
                if (!Rl.IsShaderValid(slot.Shader) || slot.Shader.Id == Rlgl.GetShaderIdDefault()) return false;
            return Rl.IsShaderValid(highlight.Shader) && highlight.Shader.Id != Rlgl.GetShaderIdDefault()
                && Rl.IsShaderValid(blur) && blur.Id != Rlgl.GetShaderIdDefault();
        }
    }

    /// <summary>Before a frame's first camera: the particle batches are free again, and gone meshes' buffers now and then.</summary>
    public void BeginFrame()
    {
        particleBatches.Reset();
        instanceBuffers.Reset();
        meshes.Sweep(SweepEvery);
    }

    /// <summary>Meshes the renderer keeps buffers or an entry for.</summary>
    internal int UploadedMeshes => meshes.Count;

    /// <summary>Sets up the viewport, clears and loads the camera's matrices; pair with <see cref="EndCamera"/>.</summary>
    public void BeginCamera(in CameraView view, CameraClear clear, Vector4 background, in SceneLighting lighting, float gameTime)
    {
        Rlgl.DrawRenderBatchActive();
        // A filtered camera draws into the smaller picture: its pixel rectangle shrinks with it.
        float scale = inFilter ? FilterScale : worldScale;
        int x = (int)MathF.Round(view.PixelX * scale), y = (int)MathF.Round(view.PixelY * scale);
        int w = Math.Max(1, (int)MathF.Round(view.PixelWidth * scale)), h = Math.Max(1, (int)MathF.Round(view.PixelHeight * scale));
        // GL's viewport and scissor origins are bottom-left, as the engine's screen space is.
        Rlgl.Viewport(x, y, w, h);
        if (clear != CameraClear.Nothing)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (clear == CameraClear.DepthOnly) Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearColor(ColorConvert.ToByte(background.X), ColorConvert.ToByte(background.Y), ColorConvert.ToByte(background.Z), ColorConvert.ToByte(background.W));
            Rlgl.ClearScreenBuffers();
            if (clear == CameraClear.DepthOnly) Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }

        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Projection(view));
        var viewMatrix = Mirror * CameraMath.WorldToCamera(view) * Mirror;
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        inCamera = true;
        viewRotation = view.Rotation;
        viewPosition = view.Position;

        var eye = ToRaylib(view.Position);
        var lightDir = ToRaylib(lighting.LightDirection);
        // The fog colour's alpha carries the mode (0 off); the exponential modes read their density from the range's x.
        bool linear = lighting.FogMode is not (FogMode.Exponential or FogMode.ExponentialSquared);
        var fog = new Vector4(lighting.FogColor, lighting.Fog ? (linear ? 1f : (float)lighting.FogMode) : 0f);
        var fogRange = linear ? new Vector2(lighting.FogStart, lighting.FogEnd) : new Vector2(lighting.FogDensity, 0f);
        foreach (var slot in slots)
        {
            slot.SetFrame(eye, fog, fogRange, gameTime);
            slot.SetLight(lightDir, lighting.LightColor, lighting.Ambient);
        }
        foreach (var slot in copySlots)
        {
            slot.SetFrame(eye, fog, fogRange, gameTime);
            slot.SetLight(lightDir, lighting.LightColor, lighting.Ambient);
        }
        highlight.SetFrame(eye, fog, fogRange, gameTime);
    }

    public void Draw(in MeshDraw item)
    {
        FlushParticles();
        MultisampleBack();
        DrawMesh(item);
    }

    void DrawMesh(in MeshDraw item)
    {
        FlushParticles();
        if (!inCamera || !meshes.TryGet(item.Mesh, out var mesh)) return;
        var slot = slots[(int)item.Kind];
        slot.SetColor(item.Color);
        slot.SetUv(item.UvTransform);
        slot.SetTexture(item.Texture is null ? default : textures.Get(item.Texture));
        if (item.Material is not null) slot.SetProperties(item.Material, item.Block);
        var model = Mirror * item.LocalToWorld * Mirror;
        Rl.DrawMesh(mesh, slot.Material, Matrix4x4.Transpose(model));
    }

    /// <summary>From here until <see cref="EndTransparent"/>: no depth writes, blending by <see cref="SetBlend"/>.</summary>
    public void BeginTransparent()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
    }

    // PERF: particles and ribbons are soft sprites whose edges fade out in their textures: multisampling
    // smooths nothing there, and the software renderers of test machines pay for it per triangle. Meshes
    // keep it (a translucent surface close to another must resolve its depth as the opaque pass did).
    bool multisampleHeld;

    void MultisampleOff()
    {
        if (!multisampleHeld && GlMultisample.IsOn == true && GlMultisample.Set(false)) multisampleHeld = true;
    }

    void MultisampleBack()
    {
        if (!multisampleHeld) return;
        multisampleHeld = false;
        GlMultisample.Set(true);
    }

    public void SetBlend(BlendMode mode)
    {
        var blend = mode == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha;
        if (blend != batchBlend) FlushParticles();
        batchBlend = blend;
        Rl.BeginBlendMode(blend);
    }

    RlBlend batchBlend = RlBlend.Alpha;

    public void EndTransparent()
    {
        FlushParticles();
        batchBlend = RlBlend.Alpha;
        Rlgl.DrawRenderBatchActive();
        Rl.BeginBlendMode(RlBlend.Alpha);
        Rlgl.EnableDepthMask();
        MultisampleBack();
    }

    /// <summary>A mesh's silhouette in one colour (alpha blended); see-through ignores the depth buffer.</summary>
    public void DrawHighlight(Mesh source, in Matrix4x4 localToWorld, Vector4 color, bool seeThrough)
    {
        FlushParticles();
        if (!inCamera || !meshes.TryGet(source, out var mesh)) return;
        if (seeThrough) Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        highlight.SetColor(color);
        highlight.SetUv(new Vector4(1, 1, 0, 0));
        highlight.SetTexture(default);
        var model = Mirror * localToWorld * Mirror;
        Rl.DrawMesh(mesh, highlight.Material, Matrix4x4.Transpose(model));
        Rlgl.EnableDepthMask();
        if (seeThrough) Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// The live particles of a system as camera-facing squares (or strips along their velocity, as the
    /// renderer says), tinted by <paramref name="tint"/>, through the unlit program (texture times vertex
    /// colour, fogged as the scene is).
    /// </summary>
    // PERF: the squares go straight into a batch mesh in raylib's space, and systems drawn one after another
    // with the same sprite and tint share it: one buffer update and one draw for all of them instead of a
    // draw (program, uniforms, four buffer updates) per system. Only positions and colours are sent; the
    // corners' texture coordinates never change.
    public void DrawParticles(ParticleSystem system, ParticleSystemRenderer renderer, in Matrix4x4 localToWorld, Vector4 tint, Texture2D? texture)
    {
        var list = system.particles;
        if (!inCamera || list.Length == 0) return;
        var sprite = texture is null ? particleDot : textures.Get(texture);
        var color = new Raylib_cs.Color(ColorConvert.ToByte(tint.X), ColorConvert.ToByte(tint.Y), ColorConvert.ToByte(tint.Z), ColorConvert.ToByte(tint.W));
        if (batchQuads > 0 && (batchSprite.Id != sprite.Id || !Same(batchTint, color))) FlushParticles();
        batchSprite = sprite;
        batchTint = color;
        MultisampleOff();
        bool local = system.simulationSpace == ParticleSystemSimulationSpace.Local;
        bool stretch = renderer.renderMode == ParticleSystemRenderMode.Stretch;
        var right = Vector3.Transform(Vector3.UnitX, viewRotation);
        var up = Vector3.Transform(Vector3.UnitY, viewRotation);
        for (int i = 0; i < list.Length; i++)
        {
            if (batchQuads == ParticleBatches.MaxQuads) FlushParticles();
            if (batchQuads == 0) batch = particleBatches.Next();
            ref readonly var p = ref list[i];
            var at = local ? Vector3.Transform(p.position, localToWorld) : p.position;
            float half = p.size * 0.5f;
            var r = right * half;
            var u = up * half;
            if (stretch)
            {
                var velocity = local ? Vector3.TransformNormal(p.velocity, localToWorld) : p.velocity;
                Stretch(at, velocity, renderer.StretchedLength(p) * 0.5f, half, ref r, ref u);
            }
            int k = 4 * batchQuads++;
            var v = batch.VerticesAs<Vector3>();
            v[k] = ToRaylib(at - r + u);
            v[k + 1] = ToRaylib(at + r + u);
            v[k + 2] = ToRaylib(at + r - u);
            v[k + 3] = ToRaylib(at - r - u);
            uint rgba = (uint)ColorConvert.ToByte(p.color.r) | (uint)ColorConvert.ToByte(p.color.g) << 8
                | (uint)ColorConvert.ToByte(p.color.b) << 16 | (uint)ColorConvert.ToByte(p.color.a) << 24;
            batch.ColorsAs<uint>().Slice(k, 4).Fill(rgba);
        }
    }

    static bool Same(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    RlMesh batch;
    int batchQuads;
    Raylib_cs.Texture2D batchSprite;
    Raylib_cs.Color batchTint;

    /// <summary>Draws the particle squares gathered so far; every other draw calls this first, so the order stays.</summary>
    void FlushParticles()
    {
        if (batchQuads == 0) return;
        int vertices = 4 * batchQuads;
        Rl.UpdateMeshBuffer(batch, 0, batch.Vertices, vertices * 3 * sizeof(float), 0);
        Rl.UpdateMeshBuffer(batch, 3, batch.Colors, vertices * 4, 0);
        var mesh = batch;
        mesh.TriangleCount = 2 * batchQuads;
        batchQuads = 0;
        var slot = slots[(int)ShaderKind.Unlit];
        slot.SetColor(batchTint);
        slot.SetUv(new Vector4(1, 1, 0, 0));
        slot.SetTexture(batchSprite);
        Rlgl.DisableBackfaceCulling();
        Rl.DrawMesh(mesh, slot.Material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A strip's half-axes: <paramref name="along"/> the velocity as the camera sees it (half of the length),
    /// <paramref name="across"/> it facing the camera (half of the width); a particle moving straight at the
    /// camera, or not at all, stays a square.
    /// </summary>
    void Stretch(Vector3 at, Vector3 velocity, float halfLength, float halfWidth, ref Vector3 across, ref Vector3 along)
    {
        var toEye = viewPosition - at;
        float eyeDistance = toEye.Length();
        if (eyeDistance < 1e-5f) return;
        toEye /= eyeDistance;
        var seen = velocity - toEye * Vector3.Dot(velocity, toEye);
        float seenLength = seen.Length();
        if (!(seenLength > 1e-5f)) return;
        var axis = seen / seenLength;
        along = axis * halfLength;
        across = Vector3.Normalize(Vector3.Cross(axis, toEye)) * halfWidth;
    }

    /// <summary>
    /// Batch meshes for particle squares, each written and drawn once per frame (so no buffer is rewritten
    /// while a draw of the same frame may still read it); a frame makes none once the scene's most particles
    /// have been drawn once.
    /// </summary>
    sealed class ParticleBatches : IDisposable
    {
        // PERF: 4,096 vertices a draw at most: the software renderer's vertex stage allocates its output per
        // draw, and much bigger ones went to the system for fresh pages every frame (faults and unmaps cost
        // more than the draws saved).
        public const int MaxQuads = 1024;
        readonly List<RlMesh> pool = [];
        int used;

        public void Reset() => used = 0;

        public RlMesh Next()
        {
            if (used == pool.Count) pool.Add(Make());
            return pool[used++];
        }

        static RlMesh Make()
        {
            RlMesh mesh = GpuMeshCache.NewDynamic(MaxQuads * 4, MaxQuads * 2);
            var index = mesh.IndicesAs<ushort>();
            var uv = mesh.TexCoordsAs<Vector2>();
            // Corners top-left, top-right, bottom-right, bottom-left; wound as the mirror to raylib's space turns them.
            for (int q = 0; q < MaxQuads; q++)
            {
                int k = 4 * q, t = 6 * q;
                index[t] = (ushort)k;
                index[t + 1] = (ushort)(k + 2);
                index[t + 2] = (ushort)(k + 1);
                index[t + 3] = (ushort)k;
                index[t + 4] = (ushort)(k + 3);
                index[t + 5] = (ushort)(k + 2);
                uv[k] = new Vector2(0, 0);
                uv[k + 1] = new Vector2(1, 0);
                uv[k + 2] = new Vector2(1, 1);
                uv[k + 3] = new Vector2(0, 1);
            }
            mesh.NormalsAs<Vector3>().Fill(Vector3.UnitZ);
            Rl.UploadMesh(ref mesh, true);
            return mesh;
        }

        public void Dispose()
        {
            foreach (var mesh in pool) Rl.UnloadMesh(mesh);
            pool.Clear();
        }
    }

    /// <summary>A line's camera-facing ribbon (world space, vertex colours) through the unlit program.</summary>
    public void DrawLine(LineRenderer line, Vector3 eye, Vector4 tint, Vector4 uv, Texture2D? texture, Material material, MaterialProperties block)
    {
        if (!inCamera || line.BuildRibbon(eye) is not { } ribbon) return;
        MultisampleOff();
        DrawMesh(new MeshDraw(ribbon, Matrix4x4.Identity, tint, uv, ShaderKind.Unlit, texture, material, block));
    }

    /// <summary>
    /// From here until <see cref="EndFilter"/> the camera draws into a picture of the screen's size (made
    /// again only when the size changes), cleared to clear black when the camera will not clear it itself.
    /// </summary>
    public void BeginFilter(int width, int height, bool clear)
    {
        width = Math.Max(1, (int)MathF.Ceiling(width * FilterScale));
        height = Math.Max(1, (int)MathF.Ceiling(height * FilterScale));
        if (filterTarget.Id == 0 || filterTarget.Texture.Width != width || filterTarget.Texture.Height != height)
        {
            Picture(ref filterTarget, width, height);
            Picture(ref blurTarget, width, height);
        }
        Rl.BeginTextureMode(filterTarget);
        inFilter = true;
        filterCovers = !clear;
        if (clear) Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
    }

    static void Picture(ref Raylib_cs.RenderTexture2D target, int width, int height)
    {
        if (target.Id != 0) Rl.UnloadRenderTexture(target);
        target = Rl.LoadRenderTexture(width, height);
        Rl.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(target.Texture, Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>
    /// Back to the screen: the camera's pixel rectangle of the picture blurred (at the picture's size) with
    /// the filter material's values (its shader's defaults where unset), then drawn over the screen.
    /// </summary>
    public void EndFilter(Material filter, in CameraView view, int screenHeight)
    {
        if (!inFilter) return;
        inFilter = false;
        Rl.EndTextureMode();
        Set(blurIntensityLoc, filter.GetFloat("_Intensity"));
        Set(blurMovXLoc, filter.GetFloat("_MovX"));
        Set(blurMovYLoc, filter.GetFloat("_MovY"));
        Set(blurWidthLoc, filter.GetFloat("_BlurWidth"));
        float x = view.PixelX, y = view.PixelY, w = view.PixelWidth, h = view.PixelHeight;
        // The pictures' rows run bottom-up (GL), the screen's top-down: a negative source height flips each upright.
        var source = new Raylib_cs.Rectangle(x * FilterScale, y * FilterScale, w * FilterScale, -h * FilterScale);
        float small = blurTarget.Texture.Height;
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        // The blurred picture replaces what the second one held: no blending, its alpha kept as it is.
        Rl.BeginTextureMode(blurTarget);
        Rlgl.DisableColorBlend();
        Rl.BeginShaderMode(blur);
        Rl.DrawTexturePro(filterTarget.Texture, source, new Raylib_cs.Rectangle(x * FilterScale, small - (y + h) * FilterScale, w * FilterScale, h * FilterScale), Vector2.Zero, 0f, white);
        Rl.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rl.EndTextureMode();
        // Inside a smaller world picture the blurred one goes there, at that picture's scale.
        float back = 1f;
        if (inWorld)
        {
            Rl.BeginTextureMode(worldTarget);
            back = worldScale;
            screenHeight = worldTarget.Texture.Height;
        }
        // One quad over the camera's rectangle: nothing for multisampling to smooth. A camera that clears
        // replaces the screen's pixels as it does unfiltered, and unblended: translucent effects leave the
        // picture's alpha below one, which must not let the screen's pixels under it (black or an old frame's) through.
        MultisampleOff();
        if (filterCovers) Rlgl.DisableColorBlend();
        Rl.DrawTexturePro(blurTarget.Texture, source, new Raylib_cs.Rectangle(x * back, screenHeight - (y + h) * back, w * back, h * back), Vector2.Zero, 0f, white);
        Rlgl.DrawRenderBatchActive();
        if (filterCovers) Rlgl.EnableColorBlend();
        MultisampleBack();
    }

    void Set(int loc, float v)
    {
        if (loc >= 0) Rl.SetShaderValue(blur, loc, &v, Raylib_cs.ShaderUniformDataType.Float);
    }

    /// <summary>
    /// From here until <see cref="EndWorld"/> the cameras draw into a picture of <paramref name="scale"/> times
    /// the screen's size (made again only when that size changes), cleared to black first.
    /// </summary>
    public void BeginWorld(int screenWidth, int screenHeight, float scale)
    {
        int width = Math.Max(1, (int)MathF.Round(screenWidth * scale));
        int height = Math.Max(1, (int)MathF.Round(screenHeight * scale));
        if (worldTarget.Id == 0 || worldTarget.Texture.Width != width || worldTarget.Texture.Height != height)
        {
            if (worldTarget.Id != 0) Rl.UnloadRenderTexture(worldTarget);
            worldTarget = Rl.LoadRenderTexture(width, height);
            Rl.SetTextureFilter(worldTarget.Texture, Raylib_cs.TextureFilter.Bilinear);
            Rl.SetTextureWrap(worldTarget.Texture, Raylib_cs.TextureWrap.Clamp);
        }
        // The picture's scale as its whole pixels make it, so the cameras' rectangles tile it exactly.
        worldScale = (float)height / Math.Max(1, screenHeight);
        Rl.BeginTextureMode(worldTarget);
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        inWorld = true;
    }

    /// <summary>Back to the screen: the world's picture stretched over all of it, replacing what it held.</summary>
    public void EndWorld(int screenWidth, int screenHeight)
    {
        if (!inWorld) return;
        inWorld = false;
        worldScale = 1f;
        Rl.EndTextureMode();
        MultisampleOff();
        Rlgl.DisableColorBlend();
        var source = new Raylib_cs.Rectangle(0, 0, worldTarget.Texture.Width, -worldTarget.Texture.Height);
        Rl.DrawTexturePro(worldTarget.Texture, source, new Raylib_cs.Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        MultisampleBack();
    }

    public void EndCamera()
    {
        if (!inCamera) return;
        opaqueCount = 0;
        propCount = 0;
        FlushParticles();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        // Raylib leaves GL's frame-buffer size at a picture's after its texture mode ends: the size of what is drawn into.
        if (inFilter) Rlgl.Viewport(0, 0, filterTarget.Texture.Width, filterTarget.Texture.Height);
        else if (inWorld) Rlgl.Viewport(0, 0, worldTarget.Texture.Width, worldTarget.Texture.Height);
        else Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
        inCamera = false;
    }

    /// <summary>A GL projection (raylib's column layout) for the camera's right-handed view space.</summary>
    static Matrix4x4 Projection(in CameraView view)
    {
        float n = MathF.Max(view.NearClip, 1e-4f), f = MathF.Max(view.FarClip, n + 1e-3f);
        float top = view.Orthographic ? view.OrthographicSize : n * MathF.Tan(view.FieldOfView * (MathF.PI / 360f));
        float right = top * view.Aspect;
        var p = new Matrix4x4();
        if (view.Orthographic)
        {
            p.M11 = 1f / right;
            p.M22 = 1f / top;
            p.M33 = -2f / (f - n);
            p.M34 = -(f + n) / (f - n);
            p.M44 = 1f;
        }
        else
        {
            p.M11 = n / right;
            p.M22 = n / top;
            p.M33 = -(f + n) / (f - n);
            p.M34 = -2f * f * n / (f - n);
            p.M43 = -1f;
        }
        return p;
    }

    static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);


    public void Dispose()
    {
        meshes.Dispose();
        particleBatches.Dispose();
        instanceBuffers.Dispose();
        textures.Dispose();
        for (int i = 0; i < slots.Length; i++)
            if (Array.IndexOf(slots, slots[i]) == i) slots[i].Dispose();
        for (int i = 0; i < copySlots.Length; i++)
            if (Array.IndexOf(copySlots, copySlots[i]) == i) copySlots[i].Dispose();
        highlight.Dispose();
        Rl.UnloadTexture(particleDot);
        Rl.UnloadShader(blur);
        if (filterTarget.Id != 0) Rl.UnloadRenderTexture(filterTarget);
        if (blurTarget.Id != 0) Rl.UnloadRenderTexture(blurTarget);
        if (worldTarget.Id != 0) Rl.UnloadRenderTexture(worldTarget);
    }

    /// <summary>
    /// A program with its own raylib material and uniform locations, looked up once: the frame's, and
    /// one per property the engine shader declares beyond colour and main texture.
    /// </summary>
    sealed class ShaderSlot : IDisposable
    {
        readonly int uvLoc, viewPosLoc, fogColorLoc, fogRangeLoc, lightDirLoc, lightColorLoc, ambientLoc, timeLoc;
        readonly ShaderProperty[] extra;
        readonly int[] extraLocs;
        RlMaterial material;

        public ShaderSlot(RlShader shader, Shader declared)
        {
            var list = new List<ShaderProperty>();
            foreach (var p in declared.properties)
                if (p.Type is ShaderPropertyType.Float or ShaderPropertyType.Color or ShaderPropertyType.Vector
                    && p.Name is not (Rendering.Material.ColorProperty or Rendering.Material.MainTextureTransformProperty)) list.Add(p);
            extra = [.. list];
            extraLocs = new int[extra.Length];
            for (int i = 0; i < extra.Length; i++) extraLocs[i] = Rl.GetShaderLocation(shader, extra[i].Name);
            timeLoc = Rl.GetShaderLocation(shader, "gameTime");
            material = Rl.LoadMaterialDefault();
            material.Shader = shader;
            uvLoc = Rl.GetShaderLocation(shader, "uvTransform");
            viewPosLoc = Rl.GetShaderLocation(shader, "viewPos");
            fogColorLoc = Rl.GetShaderLocation(shader, "fogColor");
            fogRangeLoc = Rl.GetShaderLocation(shader, "fogRange");
            lightDirLoc = Rl.GetShaderLocation(shader, "lightDir");
            lightColorLoc = Rl.GetShaderLocation(shader, "lightColor");
            ambientLoc = Rl.GetShaderLocation(shader, "ambient");
            InstanceLoc = Rl.GetShaderLocationAttrib(shader, "instanceTransform");
            InstanceNormalLoc = Rl.GetShaderLocationAttrib(shader, "instanceNormal");
        }

        /// <summary>The first of the four attribute locations of the per-copy model matrix; -1 when the program draws no copies.</summary>
        public int InstanceLoc { get; }

        /// <summary>The first of the four attribute locations of the per-copy normal matrix.</summary>
        public int InstanceNormalLoc { get; }

        /// <summary>How many property values <see cref="Resolve"/> writes.</summary>
        public int PropertyCount => extra.Length;


        public RlShader Shader => material.Shader;
        public RlMaterial Material => material;

        public void SetFrame(Vector3 eye, Vector4 fog, Vector2 fogRange, float gameTime)
        {
            Set(viewPosLoc, eye);
            Set(fogColorLoc, fog);
            Set(fogRangeLoc, fogRange);
            Set(timeLoc, gameTime);
        }

        /// <summary>Each declared property from the renderer's block, else the material, else the shader's default.</summary>
        public void SetProperties(Material source, MaterialProperties? block)
        {
            Span<Vector4> values = stackalloc Vector4[extra.Length];
            Resolve(source, block, values);
            Apply(values);
        }

        /// <summary>The declared properties' values as <see cref="SetProperties"/> finds them, a float in x.</summary>
        public void Resolve(Material source, MaterialProperties? block, Span<Vector4> values)
        {
            var props = source.properties;
            bool fromBlock = block is not null && !block.IsEmpty;
            for (int i = 0; i < extra.Length; i++)
            {
                ref readonly var p = ref extra[i];
                switch (p.Type)
                {
                    case ShaderPropertyType.Float:
                    {
                        if (!(fromBlock && block!.TryGetFloat(p.Name, out float f)) && !props.TryGetFloat(p.Name, out f)) f = p.Default.X;
                        values[i] = new Vector4(f, 0, 0, 0);
                        break;
                    }
                    case ShaderPropertyType.Color:
                    {
                        if (!(fromBlock && block!.TryGetColor(p.Name, out var c)) && !props.TryGetColor(p.Name, out c))
                            c = new Color(p.Default.X, p.Default.Y, p.Default.Z, p.Default.W);
                        values[i] = new Vector4(c.r, c.g, c.b, c.a);
                        break;
                    }
                    default:
                    {
                        if (!(fromBlock && block!.TryGetVector(p.Name, out var v)) && !props.TryGetVector(p.Name, out v)) v = p.Default;
                        values[i] = v;
                        break;
                    }
                }
            }
        }

        public void Apply(ReadOnlySpan<Vector4> values)
        {
            for (int i = 0; i < extra.Length; i++)
            {
                int loc = extraLocs[i];
                if (loc < 0) continue;
                if (extra[i].Type == ShaderPropertyType.Float) Set(loc, values[i].X);
                else Set(loc, values[i]);
            }
        }

        public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
        {
            Set(lightDirLoc, direction);
            Set(lightColorLoc, color);
            Set(ambientLoc, ambient);
        }

        public void SetColor(Vector4 color) =>
            SetColor(new Raylib_cs.Color(ColorConvert.ToByte(color.X), ColorConvert.ToByte(color.Y), ColorConvert.ToByte(color.Z), ColorConvert.ToByte(color.W)));

        public void SetColor(Raylib_cs.Color color) => material.Maps[0].Color = color;

        public void SetUv(Vector4 uv) => Set(uvLoc, uv);

        /// <summary>A texture, or raylib's 1x1 white one when <paramref name="texture"/> is empty.</summary>
        public void SetTexture(Raylib_cs.Texture2D texture)
        {
            if (texture.Id == 0) texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            material.Maps[0].Texture = texture;
        }

        // PERF: a program keeps its uniforms' values, and raylib makes the program current for every value set
        // (and DrawMesh leaves none current), so most draws paid program switches for values it already held;
        // each location's last value is kept here and only a change is sent. Only this slot sets these locations.
        Vector4[] sent = [];
        bool[] isSent = [];

        bool Unchanged(int loc, Vector4 v)
        {
            if (loc >= sent.Length)
            {
                Array.Resize(ref sent, loc + 8);
                Array.Resize(ref isSent, loc + 8);
            }
            if (isSent[loc] && sent[loc].Equals(v) && !float.IsNaN(v.X + v.Y + v.Z + v.W)) return true;
            sent[loc] = v;
            isSent[loc] = true;
            return false;
        }

        void Set(int loc, float v)
        {
            if (loc >= 0 && !Unchanged(loc, new Vector4(v, 0, 0, 0))) Rl.SetShaderValue(material.Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Float);
        }

        void Set(int loc, Vector2 v)
        {
            if (loc >= 0 && !Unchanged(loc, new Vector4(v, 0, 0))) Rl.SetShaderValue(material.Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec2);
        }

        void Set(int loc, Vector3 v)
        {
            if (loc >= 0 && !Unchanged(loc, new Vector4(v, 0))) Rl.SetShaderValue(material.Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec3);
        }

        void Set(int loc, Vector4 v)
        {
            if (loc >= 0 && !Unchanged(loc, v)) Rl.SetShaderValue(material.Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec4);
        }

        public void Dispose()
        {
            // The material owns the shader; the default maps' texture is raylib's own.
            Rl.UnloadShader(material.Shader);
            Rl.MemFree(material.Maps);
        }
    }
}
