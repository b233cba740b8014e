using System.Numerics;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// One mesh to draw: engine-space transform, colour 0..1, texture tiling (scale xy, offset zw), the
/// program, and where its other properties come from (the renderer's block over the material).
/// </summary>
internal record struct MeshDraw(Mesh Mesh, Matrix4x4 LocalToWorld, Vector4 Color, Vector4 UvTransform, ShaderKind Kind,
    Texture2D? Texture = null, Material? Material = null, MaterialProperties? Block = null);
