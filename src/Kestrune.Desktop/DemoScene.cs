using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.SceneManagement;

namespace Kestrune.Desktop;

/// <summary>
/// The first scene the program shows until the game's own screens arrive: a lit ground, a few
/// primitives in several colours, a camera circling slowly and a caption with Hangul.
/// </summary>
public static class DemoScene
{
    public const string Name = "EngineDemo";
    public const string Caption = "Kestrune 케스트룬 — engine demo";
    public static readonly Color Sky = new(0.53f, 0.72f, 0.9f);

    /// <summary>The primitives, their colours and where they stand (also read by the render test).</summary>
    public static readonly (string Name, PrimitiveType Type, Vector3 Position, Color Color)[] Props =
    [
        ("Red cube", PrimitiveType.Cube, new Vector3(-2.2f, 0.5f, 0f), new Color(0.86f, 0.22f, 0.18f)),
        ("Blue sphere", PrimitiveType.Sphere, new Vector3(0f, 0.5f, -0.6f), new Color(0.2f, 0.45f, 0.92f)),
        ("Yellow capsule", PrimitiveType.Capsule, new Vector3(2.2f, 1f, 0f), new Color(0.95f, 0.78f, 0.15f)),
        ("Purple cylinder", PrimitiveType.Cylinder, new Vector3(1.1f, 1f, 2.8f), new Color(0.62f, 0.32f, 0.86f)),
    ];

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    static void Build(Scene scene)
    {
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.36f, 0.38f, 0.44f);
        // The far edge of the ground fades into the sky.
        RenderSettings.fog = true;
        RenderSettings.fogColor = Sky;
        RenderSettings.fogStartDistance = 18f;
        RenderSettings.fogEndDistance = 34f;
        TextGlyphs.Register(Caption);

        var ground = Primitive.Create(PrimitiveType.Plane, "Ground", Vector3.Zero, new Color(0.42f, 0.62f, 0.38f));
        ground.transform.localScale = new Vector3(6f, 1f, 6f);

        foreach (var (name, type, position, color) in Props)
        {
            var prop = Primitive.Create(type, name, position, color);
            if (type == PrimitiveType.Cube) prop.AddComponent<Spin>();
        }

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 1.05f;
        sun.transform.rotation = Quat.Euler(50f, -35f, 0f);

        var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Sky;
        camera.fieldOfView = 55f;
        eye.AddComponent<Orbit>();

        new GameObject("Caption").AddComponent<CaptionLine>();
    }

    /// <summary>Circles the camera around the props, a full turn every two minutes.</summary>
    public sealed class Orbit : MonoBehaviour
    {
        public const float Radius = 8.5f;
        public const float Height = 3.6f;
        public const float DegreesPerSecond = 3f;
        public static readonly Vector3 Target = new(0f, 0.8f, 0.4f);

        public override void LateUpdate() => Place(transform, Time.time);

        /// <summary>Where the camera is at <paramref name="time"/> game seconds; starts south of the props, looking north (+Z).</summary>
        public static void Place(Transform t, float time)
        {
            float angle = (-90f + DegreesPerSecond * time) * (MathF.PI / 180f);
            t.position = Target + new Vector3(MathF.Cos(angle) * Radius, Height, MathF.Sin(angle) * Radius);
            t.LookAt(Target);
        }
    }

    /// <summary>Turns the cube slowly about Y.</summary>
    public sealed class Spin : MonoBehaviour
    {
        public override void Update() => transform.Rotate(0f, 20f * Time.deltaTime, 0f);
    }

    /// <summary>The caption, drawn every frame at the top left.</summary>
    public sealed class CaptionLine : MonoBehaviour
    {
        public override void LateUpdate()
        {
            var list = ScreenDrawList.current;
            list.FillRect(new Rect(16, Screen.height - 64, 470, 48), new Color(0f, 0f, 0f, 0.45f));
            list.DrawText(Caption, new Rect(28, Screen.height - 64, 450, 48), 28f, Color.white, TextAnchor.MiddleLeft);
        }
    }
}
