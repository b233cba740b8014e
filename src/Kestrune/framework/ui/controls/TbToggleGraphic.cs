/*
 * Swaps the active state of two objects to show on or off; TbToggle calls Select and Unselect as
 * its value changes.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>Shows one object while selected and another while not, instead of a fading check mark.</summary>
public sealed class TbToggleGraphic : MonoBehaviour
{
    public GameObject? OnObject;
    public GameObject? OffObject;
    public Image? icon;

    /// <summary>
    /// Read from OnObject rather than stored, so without one it stays false even after Select.
    /// </summary>
    public bool isSelected => OnObject is not null && OnObject.activeSelf;

    public void Select()
    {
        OnObject?.SetActive(true);
        OffObject?.SetActive(false);
    }

    public void Unselect()
    {
        OnObject?.SetActive(false);
        OffObject?.SetActive(true);
    }

    public void SetSprite(Sprite? spr)
    {
        if (icon is null) return;
        if (spr is null)
        {
            // Only hides the icon; its previous sprite stays assigned.
            icon.enabled = false;
            return;
        }
        icon.enabled = true;
        icon.sprite = spr;
    }
}
