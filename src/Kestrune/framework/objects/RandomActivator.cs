using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>Activates one direct child chosen uniformly at random when created; with no children it does nothing.</summary>
public sealed class RandomActivator : MonoBehaviour
{
    public override void Awake()
    {
        int count = transform.childCount;
        if (count == 0) return;
        transform.GetChild(Kestrune.Engine.Random.Range(0, count)).gameObject.SetActive(true);
    }
}
