using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.RenderTests.Crafts;

/// <summary>The set-up the craft scenes share: their light and camera, the craft table, the effect pools and the crafts from their templates.</summary>
internal static class CraftStage
{
    sealed class Silent : ICraftSounds
    {
        public void Play2D(string group) { }

        public void PlayAt(string group, Vector3 position) { }
    }

    /// <summary>Flat ambient light, one sun, and the main camera clearing to a plain sky; the caller places the camera.</summary>
    public static Camera LightAndCamera(Color ambient, Quaternion sun, float sunIntensity, Color sky)
    {
        RenderSettings.Reset();
        RenderSettings.ambientLight = ambient;
        var light = new GameObject("Sun").AddComponent<Light>();
        light.transform.rotation = sun;
        light.intensity = sunIntensity;
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = sky;
        return camera;
    }

    /// <summary>A record of every craft, each as <paramref name="tune"/> leaves it, as the game's craft table; the crafts' templates registered.</summary>
    public static void Table(Action<CommonCraftInitData> tune)
    {
        var table = new CraftTable();
        foreach (var (id, type) in CraftRecordTypes.Order)
        {
            var r = (CommonCraftInitData)Activator.CreateInstance(type)!;
            r.craftID = id;
            tune(r);
            table.records.Add(r);
        }
        new GameObject("CraftSettingsManager").AddComponent<CraftSettingsManager>().SetTable(table);
        CraftTemplates.Register();
    }

    /// <summary>The real effect pools, filled, as the round's effects, and the crafts' sounds silent: seams the caller puts back.</summary>
    public static void EffectsAndSilence()
    {
        var effects = new GameObject("EffectManager").AddComponent<EffectManager>();
        Run(effects.Initialize());
        BattleParts.Effects = () => effects;
        CraftSounds.Current = new Silent();
    }

    /// <summary>An active copy of the craft's battle template at level 1, held by <paramref name="owner"/> (none: no one's).</summary>
    public static T Craft<T>(CRAFT_ID id, ICraftOwner? owner) where T : CraftBase
    {
        var go = Object.Instantiate(Resources.Load<GameObject>(CraftTemplates.BattlePrefix + id)!);
        go.SetActive(true);
        var craft = go.GetComponent<T>()!;
        craft.Initialize(owner, id, 1);
        return craft;
    }

    static void Run(IEnumerator routine)
    {
        while (routine.MoveNext())
            if (routine.Current is IEnumerator inner) Run(inner);
    }
}
