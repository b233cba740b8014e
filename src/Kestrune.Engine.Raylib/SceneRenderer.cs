using System.Numerics;
using Kestrune.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using Rlgl = Raylib_cs.Rlgl;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// Draws meshes for one camera at a time through the lit and unlit shaders. The engine is
/// left-handed and raylib right-handed: every position and direction goes through the mirror
/// <c>z -> -z</c> (meshes at upload, matrices as <c>S·M·S</c>), here and nowhere else.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    readonly GpuMeshCache meshes = new();
    readonly GpuTextureCache textures = new();
    readonly ShaderSlot lit;
    readonly ShaderSlot unlit;
    Matrix4x4 savedProjection;
    Matrix4x4 savedModelView;
    bool inCamera;

    public SceneRenderer()
    {
        lit = new ShaderSlot(Rl.LoadShaderFromMemory(Shaders.Vertex, Shaders.LitFragment));
        unlit = new ShaderSlot(Rl.LoadShaderFromMemory(Shaders.Vertex, Shaders.UnlitFragment));
    }

    public bool ShadersValid => Rl.IsShaderValid(lit.Shader) && Rl.IsShaderValid(unlit.Shader);

    /// <summary>Sets up the viewport, clears and loads the camera's matrices; pair with <see cref="EndCamera"/>.</summary>
    public void BeginCamera(in CameraView view, CameraClear clear, Vector4 background, in SceneLighting lighting)
    {
        Rlgl.DrawRenderBatchActive();
        int x = (int)MathF.Round(view.PixelX), y = (int)MathF.Round(view.PixelY);
        int w = Math.Max(1, (int)MathF.Round(view.PixelWidth)), h = Math.Max(1, (int)MathF.Round(view.PixelHeight));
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

        var eye = ToRaylib(view.Position);
        var lightDir = ToRaylib(lighting.LightDirection);
        // The fog colour's alpha carries the mode (0 off); the exponential modes read their density from the range's x.
        bool linear = lighting.FogMode is not (FogMode.Exponential or FogMode.ExponentialSquared);
        var fog = new Vector4(lighting.FogColor, lighting.Fog ? (linear ? 1f : (float)lighting.FogMode) : 0f);
        var fogRange = linear ? new Vector2(lighting.FogStart, lighting.FogEnd) : new Vector2(lighting.FogDensity, 0f);
        lit.SetFrame(eye, fog, fogRange);
        unlit.SetFrame(eye, fog, fogRange);
        lit.SetLight(lightDir, lighting.LightColor, lighting.Ambient);
    }

    public void Draw(in MeshDraw item)
    {
        if (!inCamera || !meshes.TryGet(item.Mesh, out var mesh)) return;
        var slot = item.Lit ? lit : unlit;
        slot.SetColor(item.Color);
        slot.SetUv(item.UvTransform);
        slot.SetTexture(item.Texture is null ? default : textures.Get(item.Texture));
        var model = Mirror * item.LocalToWorld * Mirror;
        Rl.DrawMesh(mesh, slot.Material, Matrix4x4.Transpose(model));
    }

    public void EndCamera()
    {
        if (!inCamera) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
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
        textures.Dispose();
        lit.Dispose();
        unlit.Dispose();
    }

    /// <summary>A shader with its own raylib material and uniform locations, looked up once.</summary>
    sealed class ShaderSlot : IDisposable
    {
        readonly int uvLoc, viewPosLoc, fogColorLoc, fogRangeLoc, lightDirLoc, lightColorLoc, ambientLoc;
        RlMaterial material;

        public ShaderSlot(RlShader shader)
        {
            material = Rl.LoadMaterialDefault();
            material.Shader = shader;
            uvLoc = Rl.GetShaderLocation(shader, "uvTransform");
            viewPosLoc = Rl.GetShaderLocation(shader, "viewPos");
            fogColorLoc = Rl.GetShaderLocation(shader, "fogColor");
            fogRangeLoc = Rl.GetShaderLocation(shader, "fogRange");
            lightDirLoc = Rl.GetShaderLocation(shader, "lightDir");
            lightColorLoc = Rl.GetShaderLocation(shader, "lightColor");
            ambientLoc = Rl.GetShaderLocation(shader, "ambient");
        }

        public RlShader Shader => material.Shader;
        public RlMaterial Material => material;

        public void SetFrame(Vector3 eye, Vector4 fog, Vector2 fogRange)
        {
            Set(viewPosLoc, eye);
            Set(fogColorLoc, fog);
            Set(fogRangeLoc, fogRange);
        }

        public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
        {
            Set(lightDirLoc, direction);
            Set(lightColorLoc, color);
            Set(ambientLoc, ambient);
        }

        public void SetColor(Vector4 color)
        {
            material.Maps[0].Color = new Raylib_cs.Color(ColorConvert.ToByte(color.X), ColorConvert.ToByte(color.Y), ColorConvert.ToByte(color.Z), ColorConvert.ToByte(color.W));
        }

        public void SetUv(Vector4 uv) => Set(uvLoc, uv);

        /// <summary>A texture, or raylib's 1x1 white one when <paramref name="texture"/> is empty.</summary>
        public void SetTexture(Raylib_cs.Texture2D texture)
        {
            if (texture.Id == 0) texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            material.Maps[0].Texture = texture;
        }

        void Set(int loc, Vector2 v)
        {
            if (loc >= 0) Rl.SetShaderValue(material.Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec2);
        }

        void Set(int loc, Vector3 v)
        {
            if (loc >= 0) Rl.SetShaderValue(material.Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec3);
        }

        void Set(int loc, Vector4 v)
        {
            if (loc >= 0) Rl.SetShaderValue(material.Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec4);
        }

        public void Dispose()
        {
            // The material owns the shader; the default maps' texture is raylib's own.
            Rl.UnloadShader(material.Shader);
            Rl.MemFree(material.Maps);
        }
    }
}
