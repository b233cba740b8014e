/*
 * Turns the registry's cameras, lights and renderers into calls on SceneRenderer, once per Draw.
 * Draw sorts the cameras and picks one light, then DrawCamera sends opaque meshes on at once and
 * collects the rest in a scratch array, which DrawTransparent sorts and empties. Colour,
 * MainTexture and UvTransform settle what each renderer looks like. The scene's Begin and End
 * calls must stay paired and nested as they are here: world, filter, camera, transparent. The
 * scratch arrays are shared between calls, so Draw cannot be entered twice at once.
 */
using System.Numerics;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// Draws one frame from the engine's rendering data: every live camera in depth order sees every
/// live renderer on a layer it culls in, lit by the brightest directional light, in passes: opaque
/// meshes (those alike drawn as copies of one); then transparent meshes, particles and line ribbons, back
/// to front, each with its material's blend mode; then the highlights over both. A camera with a screen filter draws all that into a picture
/// first, then the picture onto the screen through the filter. The screen draw list (and the UI) come
/// after every camera, unfiltered.
/// Walks arrays only: nothing is allocated in steady state.
/// </summary>
internal sealed class FrameDrawer : IDisposable
{
    static readonly Vector4 DefaultUv = new(1, 1, 0, 0);

    readonly SceneRenderer scene;
    readonly FontAtlas font;
    readonly GpuTextureCache overlayTextures = new();
    // PERF: reused every frame for the depth sorts.
    Camera[] cameras = new Camera[4];
    /// <summary>
    /// Grows by doubling and is never shrunk. Only the first transparentCount entries belong to the
    /// camera being drawn.
    /// </summary>
    TransparentItem[] transparent = new TransparentItem[64];

    /// <summary>A renderer of the transparent pass and its distance along the camera's view.</summary>
    struct TransparentItem
    {
        public Renderer Renderer;
        public float Depth;
    }

    static readonly Comparison<TransparentItem> FarthestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    public FrameDrawer(SceneRenderer scene, FontAtlas font)
    {
        this.scene = scene;
        this.font = font;
    }

    /// <summary>
    /// The overlay comes after EndWorld, so it is drawn in full window pixels whatever the render
    /// scale.
    /// </summary>
    public void Draw(RenderRegistry registry, int screenWidth, int screenHeight)
    {
        scene.BeginFrame();
        int cameraCount = CollectCameras(registry);
        // With no camera, no BeginCamera call runs to clear the window, so it is blacked out here.
        if (cameraCount == 0) Rl.ClearBackground(new RlColor(0, 0, 0, 255));
        var lighting = Lighting(registry);
        float scale = QualitySettings.renderScale;
        // A scale of 1 or more draws without the world pass. The flag is kept so that EndWorld
        // runs exactly when BeginWorld did.
        bool smaller = cameraCount > 0 && scale < 1f;
        if (smaller) scene.BeginWorld(screenWidth, screenHeight, scale);
        for (int c = 0; c < cameraCount; c++)
        {
            var camera = cameras[c];
            var filter = camera.screenFilter;
            // Only a live radial blur that moves something takes the filter path; any other filter
            // material is ignored and the camera draws directly.
            if (filter is null || filter.destroyed || filter.shader.kind != ShaderKind.RadialBlur || !Blurs(filter))
            {
                DrawCamera(camera, registry, lighting);
                continue;
            }
            // The last argument is true for cameras that do not clear colour, whose picture goes
            // over what earlier cameras left.
            scene.BeginFilter(screenWidth, screenHeight, camera.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing);
            DrawCamera(camera, registry, lighting);
            scene.EndFilter(filter, camera.view, screenHeight);
        }
        if (smaller) scene.EndWorld(screenWidth, screenHeight);
        DrawOverlay(registry.Overlay, screenHeight);
    }

    /// <summary>
    /// Whether the blur moves any tap off its pixel: at no spread (or a broken value) the picture would only
    /// lose the half-size pass's detail, so the camera draws straight to the screen.
    /// </summary>
    static bool Blurs(Material filter) => filter.GetFloat("_Intensity") * filter.GetFloat("_BlurWidth") > 0f;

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
            // The strict comparison leaves ties in place: depths 2, 0, 2 become 0, 2, 2 with the
            // two 2s in their old order. With >= they would swap.
            while (j >= 0 && cameras[j].depth > item.depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = item;
        }
        // Drops cameras left from a frame that had more of them, so the array does not keep them
        // alive. Slots fill from the front without gaps, so the first null ends the leftovers.
        for (int i = n; i < cameras.Length && cameras[i] is not null; i++) cameras[i] = null!;
        return n;
    }

    static SceneLighting Lighting(RenderRegistry registry)
    {
        RenderRegistry.Prune(registry.Lights);
        Light? best = null;
        // Starts below zero so that a black or zero-intensity directional light is still chosen
        // and gives its direction. Power is the strongest channel times intensity: colour (1, 0.5,
        // 0) at 2 gives 2. On a tie the earlier light stays.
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
        // Without a directional light the direction points straight down and the colour is black,
        // which leaves the ambient term.
        var direction = best is null ? -Vector3.UnitY : best.transform.forward;
        var color = best is null ? Vector3.Zero : new Vector3(best.color.r, best.color.g, best.color.b) * best.intensity;
        // The quality level brings the fog closer on lower levels.
        float fogScale = QualitySettings.fogDistanceScale;
        // Distances are multiplied by the scale and density is divided by it, so both kinds of fog
        // close in together: at 0.5, a range of 20 to 100 becomes 10 to 50 and a density of 0.02
        // becomes 0.04. The floor of 0.01 keeps a zero scale from dividing by zero.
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
        // The background's own alpha is dropped; the clear colour is passed as opaque.
        var bg = camera.backgroundColor;
        var view = camera.view;
        scene.BeginCamera(view, clear, new Vector4(bg.r, bg.g, bg.b, 1f), lighting, Time.time);
        try
        {
            int mask = camera.cullingMask;
            var renderers = registry.Renderers;
            RenderRegistry.Prune(renderers);
            var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
            var frustum = new Frustum(view);
            int transparentCount = 0;
            for (int i = 0; i < renderers.Count; i++)
            {
                var renderer = renderers[i];
                if (!RenderRegistry.IsLive(renderer, renderer.enabled)) continue;
                // Bit n of the mask stands for layer n, so layer 3 is seen when bit 8 is set. The
                // first material alone decides how a renderer is drawn, and one without materials
                // is left out.
                if ((mask & (1 << renderer.gameObject.layer)) == 0 || renderer.MaterialCount == 0) continue;
                var material = renderer.MaterialAt(0);
                if (material is null || material.destroyed) continue;
                if (renderer is MeshRenderer meshRenderer)
                {
                    var mesh = meshRenderer.Filter?.sharedMesh;
                    if (mesh is null || mesh.destroyed) continue;
                    // Meshes alone are tested against the view volume; particle systems and lines
                    // go on to the transparent list wherever they are.
                    if (!frustum.Sees(renderer.bounds)) continue;
                    if (material.blendMode == BlendMode.Opaque)
                    {
                        scene.DrawOpaque(Resolve(meshRenderer, material, mesh));
                        continue;
                    }
                }
                else if (renderer is not (ParticleSystemRenderer { particleSystem.particleCount: > 0 } or LineRenderer { positionCount: >= 2 }))
                {
                    continue;
                }
                if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparentCount * 2);
                // Depth is measured along the view direction, not as a straight distance: a centre
                // 3 to the side and 4 ahead has depth 4, not 5. It uses the centre of the bounds,
                // so large overlapping objects are ordered by their middles.
                transparent[transparentCount++] = new TransparentItem { Renderer = renderer, Depth = Vector3.Dot(renderer.bounds.center - view.Position, forward) };
            }
            // The opaque pass must be closed before anything blended is drawn over it.
            scene.EndOpaque();
            DrawTransparent(transparentCount, view.Position);
            DrawHighlights(registry, mask);
        }
        finally
        {
            scene.EndCamera();
        }
    }

    /// <summary>
    /// Sorts the collected renderers farthest first, so nearer ones blend over those behind. The
    /// sort is not stable: renderers at equal depth may come out in either order.
    /// </summary>
    void DrawTransparent(int count, Vector3 eye)
    {
        if (count == 0) return;
        // PERF: a cached static comparison; Array.Sort with an IComparer wraps it in a new delegate per call.
        transparent.AsSpan(0, count).Sort(FarthestFirst);
        scene.BeginTransparent();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var renderer = transparent[i].Renderer;
                // Releases the reference once read, so the array does not hold a destroyed
                // renderer until a later frame overwrites the slot.
                transparent[i].Renderer = null!;
                var material = renderer.MaterialAt(0);
                scene.SetBlend(material.blendMode);
                if (renderer is MeshRenderer meshRenderer)
                {
                    // The null-forgiving marks rely on DrawCamera, which lists a mesh renderer
                    // only after finding a live mesh on it.
                    scene.Draw(Resolve(meshRenderer, material, meshRenderer.Filter!.sharedMesh!));
                }
                else if (renderer is ParticleSystemRenderer particles && particles.particleSystem is { } system)
                {
                    var color = Colour(renderer, material);
                    scene.DrawParticles(system, particles, renderer.transform.localToWorldMatrix, new Vector4(color.r, color.g, color.b, color.a), MainTexture(renderer, material));
                }
                else if (renderer is LineRenderer line)
                {
                    var color = Colour(renderer, material);
                    scene.DrawLine(line, eye, new Vector4(color.r, color.g, color.b, color.a), UvTransform(renderer, material), MainTexture(renderer, material), material, renderer.block);
                }
            }
        }
        finally
        {
            scene.EndTransparent();
        }
    }

    /// <summary>
    /// Draws each listed mesh again in a flat colour whose alpha follows the transition: alpha 0.8
    /// at 0.5 gives 0.4. Layer and liveness are checked anew because the list comes from the
    /// highlighter, not from the pass above. A renderer in two highlighters is drawn for both.
    /// </summary>
    void DrawHighlights(RenderRegistry registry, int mask)
    {
        var highlighters = registry.Highlighters;
        RenderRegistry.Prune(highlighters);
        for (int h = 0; h < highlighters.Count; h++)
        {
            var highlighter = highlighters[h];
            if (!highlighter.isLive) continue;
            float shown = highlighter.transitionValue;
            if (shown <= 0f) continue;
            var c = highlighter.constantColor;
            var color = new Vector4(c.r, c.g, c.b, c.a * shown);
            var list = highlighter.Renderers;
            for (int i = 0; i < list.Length; i++)
            {
                var renderer = list[i];
                if (renderer is null || !RenderRegistry.IsLive(renderer, renderer.enabled) || renderer.MaterialCount == 0) continue;
                if ((mask & (1 << renderer.gameObject.layer)) == 0) continue;
                var mesh = renderer.Filter?.sharedMesh;
                if (mesh is null || mesh.destroyed) continue;
                scene.DrawHighlight(mesh, renderer.transform.localToWorldMatrix, color, highlighter.seeThrough);
            }
        }
    }

    /// <summary>
    /// The camera's view volume, for leaving out meshes wholly outside it: each mesh's box is taken as the sphere
    /// around it, so a mesh is drawn whenever any part of it may be seen.
    /// </summary>
    // PERF: a round's players and props stand all around the camera; those behind it cost a draw call each.
    readonly struct Frustum
    {
        readonly Vector3 eye;
        readonly Quaternion toCamera;
        /// <summary>
        /// For a perspective view tanX and tanY are the half-width and half-height at distance 1;
        /// for an orthographic one they are the half-sizes themselves, and secX and secY go unused.
        /// </summary>
        readonly float near, far, tanX, tanY, secX, secY;
        readonly bool orthographic;

        public Frustum(in CameraView view)
        {
            eye = view.Position;
            toCamera = Quaternion.Inverse(view.Rotation);
            near = view.NearClip;
            far = view.FarClip;
            orthographic = view.Orthographic;
            // The field of view is vertical and in degrees; PI / 360 halves it and converts to
            // radians in one step. 60 degrees gives tan 30, about 0.577, and secY about 1.155.
            tanY = orthographic ? view.OrthographicSize : MathF.Tan(view.FieldOfView * (MathF.PI / 360f));
            tanX = tanY * view.Aspect;
            secX = MathF.Sqrt(1f + tanX * tanX);
            secY = MathF.Sqrt(1f + tanY * tanY);
        }

        /// <summary>
        /// Moves the box centre into camera space, where Z runs forward, and compares it with each
        /// plane, allowing for the radius. Taking the absolute X and Y lets one test serve both
        /// opposite sides. With tanX 1, a centre at X 12, Z 10 lies (12 - 10) / 1.414, about 1.41,
        /// outside the side plane, so it is seen from radius 1.42 up. Boxes without a finite size
        /// are always drawn.
        /// </summary>
        public bool Sees(in Bounds box)
        {
            float r = box.extents.Length();
            if (!float.IsFinite(r)) return true;
            var c = Vector3.Transform(box.center - eye, toCamera);
            if (c.Z + r < near || c.Z - r > far) return false;
            if (orthographic) return MathF.Abs(c.X) - r <= tanX && MathF.Abs(c.Y) - r <= tanY;
            // The distance from each side plane through the eye, outwards positive.
            return (MathF.Abs(c.X) - tanX * c.Z) / secX <= r && (MathF.Abs(c.Y) - tanY * c.Z) / secY <= r;
        }
    }

    /// <summary>
    /// The renderer's property block wins over its material, and white stands in when neither sets
    /// a colour.
    /// </summary>
    static Color Colour(Renderer renderer, Material material)
    {
        var block = renderer.block;
        if (block.IsEmpty || !block.TryGetColor(Material.ColorProperty, out var color))
            color = material.properties.TryGetColor(Material.ColorProperty, out var c) ? c : Color.white;
        return color;
    }

    /// <summary>
    /// A destroyed texture counts as none. If it came from the block, the material's texture is not
    /// tried instead.
    /// </summary>
    static Texture2D? MainTexture(Renderer renderer, Material material)
    {
        var block = renderer.block;
        if (block.IsEmpty || !block.TryGetTexture(Material.MainTextureProperty, out var texture))
            material.properties.TryGetTexture(Material.MainTextureProperty, out texture);
        return texture is not null && texture.destroyed ? null : texture;
    }

    static Vector4 UvTransform(Renderer renderer, Material material)
    {
        var block = renderer.block;
        if (block.IsEmpty || !block.TryGetVector(Material.MainTextureTransformProperty, out var uv))
            uv = material.properties.TryGetVector(Material.MainTextureTransformProperty, out var st) ? st : DefaultUv;
        return uv;
    }

    static MeshDraw Resolve(MeshRenderer renderer, Material material, Mesh mesh)
    {
        var block = renderer.block;
        var color = Colour(renderer, material);
        var uv = UvTransform(renderer, material);
        var texture = MainTexture(renderer, material);
        return new MeshDraw(mesh, renderer.transform.localToWorldMatrix, new Vector4(color.r, color.g, color.b, color.a), uv,
            material.shader.kind, texture, material, block);
    }

    /// <summary>
    /// Commands are drawn in list order, so later ones cover earlier ones. On a 720 pixel high
    /// screen, a rectangle whose yMax is 700 starts 20 pixels from the top.
    /// </summary>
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
                    // V counts from the bottom while the source rectangle counts rows from the
                    // top, hence 1 - yMax: the upper half (V 0.5 to 1) of a 64 pixel high texture
                    // becomes row 0 with height 32.
                    var source = new RlRectangle(uv.xMin * tex.Width, (1f - uv.yMax) * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
                    Rl.DrawTexturePro(tex, source, new RlRectangle(cmd.Rect.xMin, top, cmd.Rect.width, cmd.Rect.height), Vector2.Zero, 0f, ColorConvert.ToRaylib(cmd.Color));
                    break;
                }
                case ScreenDrawKind.Text when cmd.Text is not null:
                {
                    // The text is placed as one block by its widest line; shorter lines start at
                    // the block's left edge even when the anchor is centred or right.
                    var size = font.Measure(cmd.Text, cmd.Size);
                    var r = cmd.Rect;
                    // Anchors count row by row, three to a row from the top left: 5 gives column 2
                    // and row 1, the right edge at middle height.
                    int column = (int)cmd.Anchor % 3, row = (int)cmd.Anchor / 3;
                    float x = column switch { 0 => r.xMin, 1 => r.center.X - size.X * 0.5f, _ => r.xMax - size.X };
                    float y = row switch { 0 => top, 1 => top + r.height * 0.5f - size.Y * 0.5f, _ => top + r.height - size.Y };
                    // Rounded to whole pixels, since centring can give a half.
                    font.Draw(cmd.Text, new Vector2(MathF.Round(x), MathF.Round(y)), cmd.Size, ColorConvert.ToRaylib(cmd.Color));
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Frees only the overlay's own texture cache; the scene renderer and the font were passed in
    /// and stay with their owner.
    /// </summary>
    public void Dispose() => overlayTextures.Dispose();
}
