using System.Numerics;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.Raylib;

/// <summary>One mesh to draw: engine-space transform, colour 0..1, texture tiling (scale xy, offset zw).</summary>
internal record struct MeshDraw(Mesh Mesh, Matrix4x4 LocalToWorld, Vector4 Color, Vector4 UvTransform, bool Lit, Texture2D? Texture = null);
