using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;

namespace Kestrune.Effects;

/// <summary>
/// Shows its object's renderer <see cref="_awakeTime"/> seconds after being enabled (at once when 0 or
/// less) and hides it <see cref="_endTime"/> seconds after; real-clock scheduler items bound to the object,
/// all dropped when it is disabled. Not pooled.
/// </summary>
public sealed class RendererEffect : MonoBehaviour
{
    public float _awakeTime;
    public float _endTime = 1f;

    [NonSerialized] Renderer? _renderer;

    public override void Awake() => _renderer = GetComponent<Renderer>();

    public override void OnEnable()
    {
        if (_renderer is null) return;
        if (_awakeTime <= 0f) _renderer.enabled = true;
        else
        {
            _renderer.enabled = false;
            TimeScheduler.Add(gameObject, _awakeTime, Show);
        }
        TimeScheduler.Add(gameObject, _endTime, Hide);
    }

    public override void OnDisable() => TimeScheduler.Remove(gameObject);

    void Show()
    {
        if (_renderer.Exists()) _renderer!.enabled = true;
    }

    void Hide()
    {
        if (_renderer.Exists()) _renderer!.enabled = false;
    }
}
