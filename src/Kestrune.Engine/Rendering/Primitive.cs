namespace Kestrune.Engine.Rendering;

/// <summary>Game objects with a primitive mesh, a filter and a renderer (no collider: physics adds its own).</summary>
public static class Primitive
{
    static Material? defaultMaterial;

    /// <summary>The white lit material new primitives share until they are given their own.</summary>
    public static Material DefaultMaterial => defaultMaterial ??= new Material(Shader.lit) { name = "Default-Material" };

    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = DefaultMaterial;
        return go;
    }

    /// <summary>A primitive at a place with a colour of its own (a material made for it).</summary>
    public static GameObject Create(PrimitiveType type, string name, System.Numerics.Vector3 position, Color color)
    {
        var go = Create(type, name);
        go.transform.position = position;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.lit) { name = name, color = color };
        return go;
    }
}
