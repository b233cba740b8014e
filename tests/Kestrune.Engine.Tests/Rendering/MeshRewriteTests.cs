using System.Numerics;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.Tests.Rendering;

/// <summary>Rewriting a mesh's vertices and normals from a caller's buffer, as a bent part does every frame.</summary>
public class MeshRewriteTests
{
    [Fact]
    public void Rewritten_contents_are_the_meshs_own_and_announced()
    {
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        Vector3[] buffer = [new(-2, 0, 0), new(2, 0, 0), new(0, 3, 0)];
        int version = mesh.version, layout = mesh.layoutVersion;

        mesh.SetVertices(buffer);
        mesh.SetNormals([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        buffer[0] = new Vector3(100, 100, 100); // the caller's next frame

        Assert.Equal([new(-2, 0, 0), new(2, 0, 0), new(0, 3, 0)], mesh.vertices);
        Assert.Equal(new Vector3(4, 3, 0), mesh.bounds.size);
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitZ, n));
        // The backend uploads again: a static mesh has no buffers to rewrite in place.
        Assert.True(mesh.version > version && mesh.layoutVersion > layout);
    }

    [Fact]
    public void A_rewrite_of_another_count_resizes()
    {
        var mesh = new Mesh { vertices = [Vector3.Zero] };
        mesh.SetVertices([Vector3.One, Vector3.One * 2]);
        Assert.Equal(2, mesh.vertexCount);
    }
}
