/*
 * Builds the throw and range guides in code and registers each under the name that Take later asks
 * the battle's effect registry for. Register hands over one builder per name, and BundleInfos
 * lists the same names as entries of the built-in bundle. The mine and jump drone guides go
 * through BuildArc, which sets a fixed arc height, while grenade and gas go through BuildStepped.
 * Both put a line on the object and a ground ring under it as a child, then wire the two into the
 * aiming component. The range guide has the ring alone.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Effects;

/// <summary>
/// The aim guides' templates, built in code: the throw guides draw a scrolling dotted line and mark the landing
/// point with a ground ring; the range guide is a ground ring. Each is registered under its effect name.
/// </summary>
public static class AimGuideTemplates
{
    public const string Mine = "parabola_mine";
    public const string JumpDrone = "parabola_jumpdrone";
    public const string Grenade = "parabola_grenade";
    public const string Gas = "parabola_gas";
    public const string Range = RangeGuideEffect.Name;

    public static readonly Color Line = new(1f, 0.95f, 0.55f, 0.95f);
    public static readonly Color Cursor = new(0.35f, 1f, 0.9f, 0.95f);

    /// <summary>
    /// Feeds BundleInfos only; Register names its templates itself, so a new guide must be added in
    /// both places.
    /// </summary>
    public static readonly string[] Names = [Mine, JumpDrone, Grenade, Gas, Range];

    static bool registered;

    public static void Register()
    {
        // The flag makes repeated calls harmless: only the first one registers the templates.
        if (registered) return;
        registered = true;
        Resources.RegisterTemplate(Mine, static go => BuildArc(go, 1f, false));
        Resources.RegisterTemplate(JumpDrone, static go => BuildArc(go, 2f, true));
        Resources.RegisterTemplate(Grenade, static go =>
        {
            var g = BuildStepped<ParabolaAimSystemBound>(go);
            // Three powers, each worked out from a range, longest first: 15, 3 and 1.
            g.powerTable = [ParabolaAimSystemEx.CalculatePowerFromRange(15f), ParabolaAimSystemEx.CalculatePowerFromRange(3f), ParabolaAimSystemEx.CalculatePowerFromRange(1f)];
        });
        Resources.RegisterTemplate(Gas, static go => BuildStepped<ParabolaAimSystemEx>(go));
        Resources.RegisterTemplate(Range, static go =>
        {
            var marker = GroundRing("guideObject", 0.8f, new Color(1f, 0.4f, 0.3f, 0.8f));
            marker.transform.SetParent(go.transform, false);
            go.AddComponent<RangeGuideEffect>().guideObject = marker;
        });
    }

    public static IEnumerable<EffectBundleInfo> BundleInfos()
    {
        foreach (var n in Names) yield return new EffectBundleInfo(EffectManager.BuiltInBundle, n, "", false);
    }

    /// <summary>A free guide of that name from the battle's effect registry, still inactive; none without one.</summary>
    public static T? Take<T>(string name) where T : AbstractEffect =>
        BattleParts.Effects() is EffectManager m ? m.Instantiate<T>(name) : null;

    static LineRenderer Line_(GameObject go)
    {
        var line = go.AddComponent<LineRenderer>();
        line.SetWidth(0.12f, 0.12f);
        line.SetColors(Line, Line);
        line.sharedMaterial = new Material(Shader.unlit) { name = go.name, color = Color.white, mainTexture = CrossHairTemplates.DottedLine, blendMode = BlendMode.Alpha };
        return line;
    }

    /// <summary>
    /// Returns the component so that the caller can add settings of its own, as the grenade does
    /// with its power table.
    /// </summary>
    static T BuildStepped<T>(GameObject go) where T : ParabolaAimSystemEx, new()
    {
        var line = Line_(go);
        var cursor = GroundRing("cursor", 0.5f, Cursor);
        cursor.transform.SetParent(go.transform, false);
        var g = go.AddComponent<T>();
        g._lineRenderer = line;
        g._scale = 4f;
        g._startOffset = 0.3f;
        g._uvAniOffset = new Vector2(-1.5f, 0f);
        g.cursor = cursor;
        // Cursor and landing marker are one object, so moving or hiding either affects both.
        g.landingMarker = cursor;
        return g;
    }

    static void BuildArc(GameObject go, float height, bool multiply)
    {
        var line = Line_(go);
        var cursor = GroundRing("cursor", 0.5f, Cursor);
        cursor.transform.SetParent(go.transform, false);
        var g = go.AddComponent<ParabolaAimSystem>();
        g._lineRenderer = line;
        g._scale = 4f;
        g._uvAniOffset = new Vector2(-1.5f, 0f);
        g.cursor = cursor;
        g.landingMarker = cursor;
        g._height = height;
        g._multiplyHeight = multiply;
        g._quality = 24;
    }

    /// <summary>
    /// The holder stays unrotated and unscaled, so a guide can place it freely while the child
    /// keeps the flat pose, size and lift.
    /// </summary>
    static GameObject GroundRing(string name, float radius, Color colour)
    {
        var look = Primitive.Create(PrimitiveType.Quad, name);
        // Removed at once, so the marker never blocks a physics cast.
        foreach (var c in look.GetComponents<Kestrune.Engine.Physics.Collider>()) Object.DestroyImmediate(c);
        look.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { name = name, color = colour, mainTexture = EffectTextures.Ring, blendMode = BlendMode.Additive };
        var holder = new GameObject(name);
        look.name = "look";
        look.transform.SetParent(holder.transform, false);
        // Lifted slightly so the ring does not flicker against the ground it lies on.
        look.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        // The quad is one unit wide, so a radius of 0.8 gives a scale of 1.6.
        look.transform.localScale = new Vector3(radius * 2f, radius * 2f, 1f);
        // A quarter turn about X lays the upright quad flat.
        look.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return holder;
    }
}
