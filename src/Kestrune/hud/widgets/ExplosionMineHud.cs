using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Hud;

/// <summary>What the timer over a laid mine reads of its mine (<c>CraftExplosionMine</c>).</summary>
public interface IExplosionMineTimer
{
    Transform transform { get; }

    /// <summary>The share of the mine's lifetime left, 1 when laid, 0 when it runs out.</summary>
    float remainDurationProgress { get; }

    /// <summary>The record's search range: within it the camera rig sees the timer.</summary>
    float searchRange { get; }
}

/// <summary>
/// The timer bar inside a mine's template: its first child shows while the camera rig is within the mine's search
/// range; the bar (<see cref="_progress"/>, scaled along x) shrinks with the mine's lifetime and the widget turns
/// its forward axis away from the camera rig, horizontally. The mine is the component three levels above.
/// </summary>
public sealed class ExplosionMineHud : MonoBehaviour
{
    public const int MineLevelsUp = 3;

    public Transform? _progress;
    [NonSerialized] IExplosionMineTimer? _craftMine;
    [NonSerialized] bool? _isPlayerInSearchRange;

    public IExplosionMineTimer? craftMine => _craftMine;

    public override void Start()
    {
        var t = transform;
        for (int i = 0; i < MineLevelsUp && t is not null; i++) t = t.parent;
        _craftMine = t is null ? null : t.gameObject.GetComponent<IExplosionMineTimer>();
    }

    public override void Update()
    {
        if (_craftMine is null || HudView.RigCamera is not { } rig || !rig) return;
        var mine = _craftMine.transform.position;
        var eye = rig.transform.position;
        bool inside = Vector3.Distance(mine, eye) <= _craftMine.searchRange;
        if (inside != _isPlayerInSearchRange)
        {
            _isPlayerInSearchRange = inside;
            if (isActiveAndEnabled && transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(inside);
        }
        if (_progress is not null) _progress.localScale = new Vector3(_craftMine.remainDurationProgress, 1f, 1f);
        var dir = mine - eye;
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-8f) transform.rotation = Quat.LookRotation(Vector3.Normalize(dir));
    }
}
