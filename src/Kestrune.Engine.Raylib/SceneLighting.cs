using System.Numerics;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.Raylib;

/// <summary>Per-frame lighting in engine space: the direction the light travels, colours in 0..1 (times intensity).</summary>
internal record struct SceneLighting(
    Vector3 LightDirection,
    Vector3 LightColor,
    Vector3 Ambient,
    bool Fog,
    Vector3 FogColor,
    float FogStart,
    float FogEnd,
    FogMode FogMode = FogMode.Linear,
    float FogDensity = 0f);
