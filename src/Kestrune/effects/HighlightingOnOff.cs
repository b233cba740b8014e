using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>Fades its object's highlight in over a quarter second when the object starts.</summary>
public sealed class HighlightingOnOff : MonoBehaviour
{
    public override void Start() => GetComponent<Highlighter>()?.ConstantOn(0.25f);
}
