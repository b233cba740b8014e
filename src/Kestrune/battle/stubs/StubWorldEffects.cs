using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Battle;

// TODO(effects): the effect registry's pools replace this; until then a world effect is a plain marker
// made when taken and destroyed when released.
/// <summary>Stand-ins for the world effects the map objects take by name (the gear glow, the gas front).</summary>
public static class StubWorldEffects
{
    /// <summary>A marker for the effect <paramref name="name"/>, placed at the pose and shown.</summary>
    public static GameObject Take(string name, Vector3 position, Quaternion rotation)
    {
        var (type, scale, color) = name switch
        {
            "FX_gear_panel" => (PrimitiveType.Cylinder, new Vector3(1.6f, 0.04f, 1.6f), new Color(1f, 0.82f, 0.25f)),
            "FX_gas_front" => (PrimitiveType.Cube, new Vector3(1f, 1f, 0.3f), new Color(0.55f, 0.85f, 0.25f, 0.6f)),
            _ => (PrimitiveType.Sphere, new Vector3(0.5f), new Color(1f, 1f, 1f)),
        };
        var go = Primitive.Create(type, name);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { name = name, color = color, blendMode = color.a < 1f ? BlendMode.Alpha : BlendMode.Opaque };
        go.transform.SetPositionAndRotation(position, rotation);
        go.transform.localScale = scale;
        return go;
    }

    public static void Release(GameObject? effect)
    {
        if (effect.Exists()) Object.Destroy(effect);
    }
}
