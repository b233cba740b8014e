using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Battle;

/// <summary>
/// The models of what lies on the map, built from primitives: the lucky box (a gift box with a lid, a ribbon
/// with a bow and a question mark on each side), the backpack a kill leaves and the grave of a death mark.
/// Each stands on the ground at its object's origin and has no collider of its own.
/// </summary>
public static class WorldItemModels
{
    static readonly Color BoxPurple = new(0.58f, 0.28f, 0.85f);
    static readonly Color LidPurple = new(0.7f, 0.42f, 0.95f);
    static readonly Color Ribbon = new(1f, 0.82f, 0.25f);
    static readonly Color Mark = new(1f, 0.95f, 0.75f);
    static readonly Color Canvas = new(0.42f, 0.46f, 0.26f);
    static readonly Color Pocket = new(0.34f, 0.38f, 0.2f);
    static readonly Color Strap = new(0.3f, 0.2f, 0.12f);
    static readonly Color Stone = new(0.58f, 0.58f, 0.6f);
    static readonly Color Carving = new(0.25f, 0.25f, 0.28f);
    static readonly Color Blood = new(0.75f, 0.1f, 0.1f, 0.7f);

    static readonly Dictionary<Color, Material> materials = [];

    static Material Lit(Color c)
    {
        if (materials.TryGetValue(c, out var m)) return m;
        m = c.a < 1f
            ? new Material(Shader.unlit) { name = "WorldItem", color = c, blendMode = BlendMode.Alpha }
            : new Material(Shader.lit) { name = "WorldItem", color = c };
        materials[c] = m;
        return m;
    }

    static GameObject Part(Transform parent, PrimitiveType type, string name, Vector3 position, Vector3 scale, Color colour, float pitch = 0f, float yaw = 0f, float roll = 0f)
    {
        var go = Primitive.Create(type, name);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = Lit(colour);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localRotation = Quat.Euler(pitch, yaw, roll);
        go.transform.localScale = scale;
        return go;
    }

    static Transform Root(Transform parent, string name)
    {
        var root = new GameObject(name);
        root.transform.SetParent(parent, false);
        return root.transform;
    }

    /// <summary>The lucky box, 1 unit wide, under <paramref name="parent"/>.</summary>
    public static Transform LuckyBox(Transform parent)
    {
        var m = Root(parent, "Model");
        Part(m, PrimitiveType.Cube, "Box", new Vector3(0f, 0.4f, 0f), new Vector3(0.9f, 0.8f, 0.9f), BoxPurple);
        Part(m, PrimitiveType.Cube, "Lid", new Vector3(0f, 0.88f, 0f), new Vector3(1f, 0.2f, 1f), LidPurple);
        // The ribbon runs down the middle of every side and over the lid.
        Part(m, PrimitiveType.Cube, "RibbonX", new Vector3(0f, 0.5f, 0f), new Vector3(1.02f, 0.98f, 0.14f), Ribbon);
        Part(m, PrimitiveType.Cube, "RibbonZ", new Vector3(0f, 0.5f, 0f), new Vector3(0.14f, 0.98f, 1.02f), Ribbon);
        Part(m, PrimitiveType.Sphere, "Knot", new Vector3(0f, 1.02f, 0f), new Vector3(0.16f, 0.12f, 0.16f), Ribbon);
        Part(m, PrimitiveType.Cube, "BowLeft", new Vector3(-0.15f, 1.06f, 0f), new Vector3(0.26f, 0.07f, 0.16f), Ribbon, roll: 25f);
        Part(m, PrimitiveType.Cube, "BowRight", new Vector3(0.15f, 1.06f, 0f), new Vector3(0.26f, 0.07f, 0.16f), Ribbon, roll: -25f);
        for (int side = 0; side < 4; side++) QuestionMark(m, side * 90f);
        return m;
    }

    // A question mark standing out of one side of the box (its face at z = −0.45 turned by yaw), left of the ribbon.
    static void QuestionMark(Transform box, float yaw)
    {
        var face = Root(box, "Question");
        face.localRotation = Quat.Euler(0f, yaw, 0f);
        const float z = -0.46f, w = 0.045f, d = 0.02f;
        var at = new Vector3(-0.25f, 0.42f, z);
        // The hook: top bar, right side, back in to the middle; then the stem and the dot.
        Part(face, PrimitiveType.Cube, "Top", at + new Vector3(0f, 0.2f, 0f), new Vector3(0.16f, w, d), Mark);
        Part(face, PrimitiveType.Cube, "Left", at + new Vector3(-0.08f, 0.16f, 0f), new Vector3(w, 0.1f, d), Mark);
        Part(face, PrimitiveType.Cube, "Right", at + new Vector3(0.08f, 0.12f, 0f), new Vector3(w, 0.18f, d), Mark);
        Part(face, PrimitiveType.Cube, "Middle", at + new Vector3(0.03f, 0.04f, 0f), new Vector3(0.12f, w, d), Mark);
        Part(face, PrimitiveType.Cube, "Stem", at + new Vector3(0f, -0.03f, 0f), new Vector3(w, 0.1f, d), Mark);
        Part(face, PrimitiveType.Cube, "Dot", at + new Vector3(0f, -0.16f, 0f), new Vector3(w, w, d), Mark);
    }

    /// <summary>The backpack a kill leaves, lying upright, under <paramref name="parent"/>.</summary>
    public static Transform Backpack(Transform parent)
    {
        var m = Root(parent, "Model");
        Part(m, PrimitiveType.Capsule, "Body", new Vector3(0f, 0.38f, 0f), new Vector3(0.6f, 0.36f, 0.36f), Canvas);
        Part(m, PrimitiveType.Cube, "Flap", new Vector3(0f, 0.62f, -0.04f), new Vector3(0.56f, 0.12f, 0.4f), Pocket, pitch: -8f);
        Part(m, PrimitiveType.Cube, "Pocket", new Vector3(0f, 0.28f, -0.2f), new Vector3(0.42f, 0.26f, 0.12f), Pocket);
        Part(m, PrimitiveType.Cube, "Buckle", new Vector3(0f, 0.38f, -0.265f), new Vector3(0.08f, 0.06f, 0.02f), Ribbon);
        Part(m, PrimitiveType.Cube, "StrapLeft", new Vector3(-0.14f, 0.38f, 0.19f), new Vector3(0.07f, 0.6f, 0.05f), Strap);
        Part(m, PrimitiveType.Cube, "StrapRight", new Vector3(0.14f, 0.38f, 0.19f), new Vector3(0.07f, 0.6f, 0.05f), Strap);
        Part(m, PrimitiveType.Cube, "Handle", new Vector3(0f, 0.74f, 0.08f), new Vector3(0.18f, 0.05f, 0.05f), Strap);
        return m;
    }

    /// <summary>The death mark: a small gravestone with a cross over a stain on the ground, under <paramref name="parent"/>.</summary>
    public static Transform DeathMark(Transform parent)
    {
        var m = Root(parent, "Model");
        Part(m, PrimitiveType.Cylinder, "Stain", new Vector3(0f, 0.01f, 0f), new Vector3(0.9f, 0.01f, 0.9f), Blood);
        Part(m, PrimitiveType.Cube, "Mound", new Vector3(0f, 0.05f, 0.15f), new Vector3(0.5f, 0.1f, 0.7f), Carving);
        Part(m, PrimitiveType.Cube, "Slab", new Vector3(0f, 0.3f, -0.15f), new Vector3(0.5f, 0.5f, 0.12f), Stone);
        // A rounded top: a disc facing forward on the slab.
        Part(m, PrimitiveType.Cylinder, "Crown", new Vector3(0f, 0.55f, -0.15f), new Vector3(0.5f, 0.06f, 0.5f), Stone, pitch: 90f);
        Part(m, PrimitiveType.Cube, "CrossUp", new Vector3(0f, 0.42f, -0.215f), new Vector3(0.06f, 0.28f, 0.02f), Carving);
        Part(m, PrimitiveType.Cube, "CrossBar", new Vector3(0f, 0.47f, -0.215f), new Vector3(0.2f, 0.06f, 0.02f), Carving);
        return m;
    }
}
