namespace Kestrune.Engine.UI;

/// <summary>Clips what is drawn below its object to its rectangle (screen-aligned bounds), and pointer hits too.</summary>
public class RectMask2D : MonoBehaviour
{
}
