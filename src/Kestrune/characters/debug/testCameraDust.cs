using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Characters;

/// <summary>A camera overlay (dust in the air) that shows only while the own character is outdoors.</summary>
public sealed class testCameraDust : MonoBehaviour
{
    [NonSerialized] public Renderer? cachedShader;

    public override void Start() => cachedShader = GetComponent<Renderer>();

    public override void Update()
    {
        if (cachedShader is null || !BattleManager.ExistInstance() || BattleManager.I.LocalPlayer is not AbstractPlayer local) return;
        cachedShader.enabled = !local.isIndoor;
    }
}
