namespace Kestrune.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] MeshFilter? filter;

    /// <summary>The filter on this object (looked up once, again only if it went away).</summary>
    internal MeshFilter? Filter
    {
        get
        {
            if (filter is null || filter.destroyed)
            {
                if (destroyed || !isAttached) return null;
                filter = gameObject.GetComponent<MeshFilter>();
            }
            return filter;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = Filter?.sharedMesh;
            if (mesh is null) return new Bounds(isAttached ? transform.position : default, default);
            return mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}
