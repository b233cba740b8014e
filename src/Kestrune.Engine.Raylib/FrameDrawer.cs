using System.Numerics;
using Kestrune.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// Draws one frame from the engine's rendering data: every live camera in depth order sees every
/// live mesh renderer on a layer it culls in, lit by the brightest directional light; then the
/// screen draw list on top. Walks arrays only: nothing is allocated in steady state.
/// </summary>
internal sealed class FrameDrawer : IDisposable
{
    static readonly Vector4 DefaultUv = new(1, 1, 0, 0);

    readonly SceneRenderer scene;
    readonly FontAtlas font;
    readonly GpuTextureCache overlayTextures = new();
    // PERF: reused every frame for the depth sort.
    Camera[] cameras = new Camera[4];

    public FrameDrawer(SceneRenderer scene, FontAtlas font)
    {
        this.scene = scene;
        this.font = font;
    }

    public void Draw(RenderRegistry registry, int screenHeight)
    {
        int cameraCount = CollectCameras(registry);
        if (cameraCount == 0) Rl.ClearBackground(new RlColor(0, 0, 0, 255));
        var lighting = Lighting(registry);
        for (int c = 0; c < cameraCount; c++) DrawCamera(cameras[c], registry, lighting);
        DrawOverlay(registry.Overlay, screenHeight);
    }

    int CollectCameras(RenderRegistry registry)
    {
        RenderRegistry.Prune(registry.Cameras);
        int n = 0;
        var all = registry.Cameras;
        for (int i = 0; i < all.Count; i++)
        {
            if (!all[i].isLive) continue;
            if (n == cameras.Length) Array.Resize(ref cameras, n * 2);
            cameras[n++] = all[i];
        }
        // Insertion sort: stable (equal depths keep creation order) and free of allocations.
        for (int i = 1; i < n; i++)
        {
            var item = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].depth > item.depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = item;
        }
        for (int i = n; i < cameras.Length && cameras[i] is not null; i++) cameras[i] = null!;
        return n;
    }

    static SceneLighting Lighting(RenderRegistry registry)
    {
        RenderRegistry.Prune(registry.Lights);
        Light? best = null;
        float bestPower = -1;
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.isLive || light.type != LightType.Directional) continue;
            float power = MathF.Max(light.color.r, MathF.Max(light.color.g, light.color.b)) * light.intensity;
            if (power > bestPower)
            {
                best = light;
                bestPower = power;
            }
        }
        var ambient = RenderSettings.ambientLight;
        var fogColor = RenderSettings.fogColor;
        var direction = best is null ? -Vector3.UnitY : best.transform.forward;
        var color = best is null ? Vector3.Zero : new Vector3(best.color.r, best.color.g, best.color.b) * best.intensity;
        // The quality level brings the fog closer on lower levels.
        float fogScale = QualitySettings.fogDistanceScale;
        return new SceneLighting(direction, color, new Vector3(ambient.r, ambient.g, ambient.b),
            RenderSettings.fog, new Vector3(fogColor.r, fogColor.g, fogColor.b), RenderSettings.fogStartDistance * fogScale, RenderSettings.fogEndDistance * fogScale,
            RenderSettings.fogMode, RenderSettings.fogDensity / MathF.Max(fogScale, 0.01f));
    }

    void DrawCamera(Camera camera, RenderRegistry registry, in SceneLighting lighting)
    {
        var clear = camera.clearFlags switch
        {
            CameraClearFlags.Depth => CameraClear.DepthOnly,
            CameraClearFlags.Nothing => CameraClear.Nothing,
            _ => CameraClear.ColorAndDepth,
        };
        var bg = camera.backgroundColor;
        scene.BeginCamera(camera.view, clear, new Vector4(bg.r, bg.g, bg.b, 1f), lighting);
        try
        {
            int mask = camera.cullingMask;
            var renderers = registry.Renderers;
            RenderRegistry.Prune(renderers);
            for (int i = 0; i < renderers.Count; i++)
            {
                if (renderers[i] is not MeshRenderer renderer || !RenderRegistry.IsLive(renderer, renderer.enabled)) continue;
                if ((mask & (1 << renderer.gameObject.layer)) == 0 || renderer.MaterialCount == 0) continue;
                var mesh = renderer.Filter?.sharedMesh;
                if (mesh is null || mesh.destroyed) continue;
                var material = renderer.MaterialAt(0);
                if (material is null || material.destroyed) continue;
                scene.Draw(Resolve(renderer, material, mesh));
            }
        }
        finally
        {
            scene.EndCamera();
        }
    }

    static MeshDraw Resolve(MeshRenderer renderer, Material material, Mesh mesh)
    {
        var block = renderer.block;
        var props = material.properties;
        if (block.IsEmpty || !block.TryGetColor(Material.ColorProperty, out var color))
            color = props.TryGetColor(Material.ColorProperty, out var c) ? c : Color.white;
        if (block.IsEmpty || !block.TryGetVector(Material.MainTextureTransformProperty, out var uv))
            uv = props.TryGetVector(Material.MainTextureTransformProperty, out var st) ? st : DefaultUv;
        if (block.IsEmpty || !block.TryGetTexture(Material.MainTextureProperty, out var texture))
            props.TryGetTexture(Material.MainTextureProperty, out texture);
        if (texture is not null && texture.destroyed) texture = null;
        return new MeshDraw(mesh, renderer.transform.localToWorldMatrix, new Vector4(color.r, color.g, color.b, color.a), uv, material.shader.kind == ShaderKind.Lit, texture);
    }

    void DrawOverlay(ScreenDrawList overlay, int screenHeight)
    {
        var commands = overlay.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            // Engine screen space is bottom-left with Y up; raylib's is top-left with Y down.
            float top = screenHeight - cmd.Rect.yMax;
            switch (cmd.Kind)
            {
                case ScreenDrawKind.Rect:
                    Rl.DrawRectangleRec(new RlRectangle(cmd.Rect.xMin, top, cmd.Rect.width, cmd.Rect.height), ColorConvert.ToRaylib(cmd.Color));
                    break;
                case ScreenDrawKind.Texture when cmd.Texture is not null && !cmd.Texture.destroyed:
                {
                    var tex = overlayTextures.Get(cmd.Texture);
                    var uv = cmd.Uv;
                    var source = new RlRectangle(uv.xMin * tex.Width, (1f - uv.yMax) * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
                    Rl.DrawTexturePro(tex, source, new RlRectangle(cmd.Rect.xMin, top, cmd.Rect.width, cmd.Rect.height), Vector2.Zero, 0f, ColorConvert.ToRaylib(cmd.Color));
                    break;
                }
                case ScreenDrawKind.Text when cmd.Text is not null:
                {
                    var size = font.Measure(cmd.Text, cmd.Size);
                    var r = cmd.Rect;
                    int column = (int)cmd.Anchor % 3, row = (int)cmd.Anchor / 3;
                    float x = column switch { 0 => r.xMin, 1 => r.center.X - size.X * 0.5f, _ => r.xMax - size.X };
                    float y = row switch { 0 => top, 1 => top + r.height * 0.5f - size.Y * 0.5f, _ => top + r.height - size.Y };
                    font.Draw(cmd.Text, new Vector2(MathF.Round(x), MathF.Round(y)), cmd.Size, ColorConvert.ToRaylib(cmd.Color));
                    break;
                }
            }
        }
    }

    public void Dispose() => overlayTextures.Dispose();
}
