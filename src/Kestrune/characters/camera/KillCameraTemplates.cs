/*
 * Builds the kill camera's two effect objects in code and lists them for the effect system.
 * Register hands Resources one builder per name, each of which fills the object it is given, and
 * BundleInfos lists the same names under the built-in bundle. DeadCamEffect asks EffectManager for
 * both by these names, so the shared constants hold builders, list and requests together.
 */
using System.Numerics;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Engine.Content;

namespace Kestrune.Characters;

/// <summary>The kill camera's built-in templates: the sequence with its four camera targets, and its panel.</summary>
public static class KillCameraTemplates
{
    public static readonly string[] Names = [DeadCamEffect.EffectName, DeadCamInfo.EffectName];

    static bool registered;

    public static void Register()
    {
        // A repeated call does nothing, so each builder is registered once.
        if (registered) return;
        registered = true;
        Resources.RegisterTemplate(DeadCamEffect.EffectName, static go =>
        {
            var cam = go.AddComponent<DeadCamEffect>();
            // The 0 makes Target fall back to 60; FocusOnPlayer replaces that with the eye's own
            // field of view when there is a director.
            cam.cameraTargetPlayerStart = Target(go, "PlayerStart", 2f, 0f);
            cam.cameraTargetKiller0 = Target(go, "Killer0", 2.4f, 55f);
            cam.cameraTargetKiller1 = Target(go, "Killer1", 1.8f, 45f);
            cam.cameraTargetPlayerEnd = Target(go, "PlayerEnd", 4.5f, 60f);
        });
        Resources.RegisterTemplate(DeadCamInfo.EffectName, static go =>
        {
            go.AddComponent<RectTransform>().sizeDelta = new Vector2(1280, 720);
            var frame = new Panel("Frame") { Anchor = Anchor.BottomCenter, Position = new(0, 150), Size = new(620, 150), Color = new Color(0.05f, 0.06f, 0.1f, 0.85f) }.Build(go.transform);
            var info = go.AddComponent<DeadCamInfo>();
            // Offsets count from the frame's centre: the lowest line, at -50 and 44 high, reaches
            // down to -72, just inside the frame's edge at -75.
            info.txtName = Text(frame.transform, "txtName", new(0, 38), 36, new Color(1f, 0.45f, 0.35f));
            info.txtWeapon = Text(frame.transform, "txtWeapon", new(0, -10), 26, new Color(1f, 0.9f, 0.6f));
            info.txtDialogue = Text(frame.transform, "txtDialogue", new(0, -50), 24, new Color(0.85f, 0.9f, 1f));
            info.effectlayerIndex = 0;
            info.playTime = 0f;
        });
    }

    public static IEnumerable<EffectBundleInfo> BundleInfos()
    {
        yield return new EffectBundleInfo(EffectManager.BuiltInBundle, DeadCamEffect.EffectName, "", false);
        yield return new EffectBundleInfo(EffectManager.BuiltInBundle, DeadCamInfo.EffectName, "", true);
    }

    /// <summary>
    /// Makes the target a child of the effect, so each instance brings its own four. A field of
    /// view of 0 or less becomes 60.
    /// </summary>
    static TbCameraTarget Target(GameObject parent, string name, float distance, float fieldOfView)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var t = go.AddComponent<TbCameraTarget>();
        t.distance = distance;
        t.fieldOfView = fieldOfView > 0f ? fieldOfView : 60f;
        // The sequence sets each flight's length as it changes target.
        t.animationCurveMove = CameraTargetAnimCurve.Eased(0.6f);
        t.animationCurveRotation = CameraTargetAnimCurve.Eased(0.6f);
        t.animationCurveFov = CameraTargetAnimCurve.Eased(0.6f);
        return t;
    }

    static Kestrune.Engine.UI.Text Text(Transform parent, string name, Vector2 at, int size, Color colour)
    {
        var go = new Label(name) { Anchor = Anchor.Center, Position = at, Size = new(600, 44), FontSize = size, Color = colour }.Build(parent);
        // The built label's object carries the Text component that DeadCamInfo.Play writes to.
        return go.GetComponent<Kestrune.Engine.UI.Text>()!;
    }
}
