using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Battle;

/// <summary>Keeps the scene's fog: on from the start, mode, density and start distance every frame, the end 10 beyond the start.</summary>
public sealed class TempFog : MonoBehaviour
{
    public const float EndBeyondStart = 10f;

    public FogMode fogMode = FogMode.Linear;
    public float fogDensity = 0.01f;
    public float fogStartDistance;

    public override void Start() => RenderSettings.fog = true;

    public override void Update()
    {
        RenderSettings.fogMode = fogMode;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogStartDistance + EndBeyondStart;
    }
}

/// <summary>The map's level-of-detail hook for the drone's and the car's views; it changes nothing.</summary>
public sealed class TbLodManager : Kestrune.Framework.TPlacedSingleton<TbLodManager>
{
    public void SetDroneView(bool isSet)
    {
    }
}
