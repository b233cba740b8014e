/*
 * Sets up a craft according to its concrete type: a stealth craft gets its timing and two
 * translucent materials, a sensor craft gets a lens built from a sphere and hung under its first
 * prefab. Any other craft passes through unchanged.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Crafts.Buffs;

/// <summary>The buff crafts' editor values on their code-built templates.</summary>
public static class BuffTemplates
{
    /// <summary>Seconds of the stealth dissolve (and of each second of exposure).</summary>
    public const float StealthDissolveTime = 1f;

    /// <summary>
    /// Changes the craft in place. Call it once per template, as each call on a sensor hangs
    /// another lens under the prefab.
    /// </summary>
    public static void Configure(CraftBase craft)
    {
        switch (craft)
        {
            case CraftHyperStealth stealth:
                stealth.time = StealthDissolveTime;
                stealth.speed = 1f;
                // Alpha blending is what lets the colour's 0.35 alpha show through.
                stealth.changeMaterial = new Material(Shader.lit) { name = "stealth self", color = new Color(0.6f, 0.8f, 1f, 0.35f), blendMode = BlendMode.Alpha };
                stealth.changeEnemyMaterial = new Material(Shader.lit) { name = "stealth others", color = new Color(0.6f, 0.8f, 1f, 0.5f), blendMode = BlendMode.Alpha };
                break;
            // The guard protects the prefabs[0] access below; a sensor without prefabs gets no
            // lens.
            case CraftInfraredSensor sensor when sensor.prefabs.Length > 0:
                // A red lens lit on the head gear.
                var lens = Primitive.Create(PrimitiveType.Sphere, "lens");
                lens.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { name = "sensor lens", color = new Color(1f, 0.1f, 0.05f) };
                lens.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
                lens.transform.localPosition = new Vector3(0f, 0f, 0.5f);
                foreach (var c in lens.GetComponents<Kestrune.Engine.Physics.Collider>()) Kestrune.Engine.Object.DestroyImmediate(c);
                // Passing false keeps the local values set above, now read in the prefab's frame.
                lens.transform.SetParent(sensor.prefabs[0].transform, false);
                sensor.effects = [lens];
                break;
        }
    }
}
