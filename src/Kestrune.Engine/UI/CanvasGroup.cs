namespace Kestrune.Engine.UI;

/// <summary>Fades, disables or makes click-through everything below its object.</summary>
public sealed class CanvasGroup : MonoBehaviour
{
    public float alpha { get; set; } = 1f;

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Whether the groups above this one are ignored.</summary>
    public bool ignoreParentGroups { get; set; }
}
