using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrune.Engine;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;

namespace Kestrune.RenderTests;

/// <summary>
/// A mesh of an object's own (a filter's copy, an effect's ribbon) gives its GPU buffers back once it is
/// gone, so a long session of rounds and effects does not pile them up.
/// </summary>
[Collection(InProcess.Name)]
public sealed class MeshBufferRenderTests
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void AddCubeOfItsOwnMesh()
    {
        var cube = Primitive.Create(PrimitiveType.Cube, "Own", new Vector3(0, 0, 8), Color.white);
        // Reading the filter's mesh makes the object a copy of its own, as game code that reshapes one does.
        _ = cube.GetComponent<MeshFilter>()!.mesh;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void RemoveCube(bool destroyMesh)
    {
        var cube = GameObject.Find("Own")!;
        if (destroyMesh) Kestrune.Engine.Object.Destroy(cube.GetComponent<MeshFilter>()!.sharedMesh!);
        Kestrune.Engine.Object.Destroy(cube);
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mesh_destroyed_or_dropped_gives_its_buffers_back(bool destroyMesh)
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Mesh buffer test" });
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        Primitive.Create(PrimitiveType.Cube, "Shared", new Vector3(2, 0, 8), Color.white);
        host.Step();
        int before = host.UploadedMeshes;

        AddCubeOfItsOwnMesh();
        host.Step();
        Assert.Equal(before + 1, host.UploadedMeshes);

        RemoveCube(destroyMesh);
        var wait = Stopwatch.StartNew();
        while (host.UploadedMeshes > before)
        {
            Assert.True(wait.Elapsed < TimeSpan.FromMinutes(2), $"the gone mesh still holds its buffers ({host.UploadedMeshes} kept, {before} before it)");
            host.Step();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(before, host.UploadedMeshes);
        // The shared cube still draws from its own buffers.
        host.Step();
        Assert.True(FrameStats.drawCalls > 0);
    }
}
