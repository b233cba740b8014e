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
            return Transform(mesh.bounds, transform.localToWorldMatrix);
        }
    }

    /// <summary>The world box around a local box after <paramref name="m"/> (row-vector convention).</summary>
    static Bounds Transform(Bounds local, System.Numerics.Matrix4x4 m)
    {
        var e = local.extents;
        var world = new System.Numerics.Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(System.Numerics.Vector3.Transform(local.center, m), world * 2f);
    }
}
