using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Physics;
using Kestrune.Framework;

namespace Kestrune.Battle;

/// <summary>
/// A backpack or a death mark on the map, on level time. A backpack is taken by the local player standing in
/// it for its get time (a 0.5 s grace covers a step out); while the owner stands in it, it does not expire,
/// and the time spent inside is added to its lifetime. A death mark only expires; a lifetime of 0 never does.
/// </summary>
public sealed class MapItem : MonoBehaviour
{
    public const string ClaimTerm = "Msg/ObtainBackPack";
    public const float ExitGrace = 0.5f;

    public MapItemKind mapItemType;
    ClaimBar? _getTimeProgress;
    IBattleCharacter? _owner;
    float _creatTime;
    float duration;
    float gettime;
    bool isInMapItem;
    float _inMapItemTime;
    float exitDueAt = -1f;
    Coroutine? lifetime;
    bool started;

    public IBattleCharacter? owner => _owner;

    public float remainDuration => duration - (Now - _creatTime);

    public float remainDurationProgress => duration > 0f ? Math.Clamp(remainDuration / duration, 0f, 1f) : 1f;

    public bool IsOwnerInside => isInMapItem;

    public ClaimBar? ClaimProgress => _getTimeProgress;

    static float Now => Time.timeSinceLevelLoad;

    public override void OnEnable()
    {
        var row = MapItemManager.ExistInstance() ? MapItemManager.I.Ability(mapItemType) : new MapLevel.MapItemRow(mapItemType, 0f, 1f);
        duration = row.DurationTime;
        gettime = row.GetTime == 0f ? 1f : row.GetTime;
        // A template sitting disabled in the scene is not an item yet.
        if (BattleParts.Effects() is null || transform.parent is not null && transform.parent.GetComponent<MapItemManager>() is not null) return;
        started = true;
        _owner = BattleManager.ExistInstance() ? BattleManager.I.LocalPlayer : null;
        _creatTime = Now;
        _getTimeProgress ??= new ClaimBar();
        _getTimeProgress.Hide();
        MiniMapMarks.Current?.ShowMinimapItem(Mark, transform, 0f, 0f);
        isInMapItem = false;
        _inMapItemTime = 0f;
        if (duration != 0f) lifetime = StartCoroutine(Lifetime());
    }

    MiniMapItemKind Mark => mapItemType == MapItemKind.DeathBackPack ? MiniMapItemKind.backpack : MiniMapItemKind.deadmark;

    IEnumerator Lifetime()
    {
        float end = Now + duration;
        while (true)
        {
            if (!isInMapItem && _inMapItemTime != 0f)
            {
                end += _inMapItemTime;
                _inMapItemTime = 0f;
            }
            if (!isInMapItem && end <= Now)
            {
                Destroy(gameObject);
                yield break;
            }
            yield return null;
        }
    }

    public override void Update()
    {
        if (!started) return;
        if (exitDueAt >= 0f && Now >= exitDueAt)
        {
            exitDueAt = -1f;
            DelayedExit();
        }
        _getTimeProgress?.Step(Now);
    }

    static bool IsPlayer(Collider other) => other.gameObject.tag.Contains(BattleLayers.TagPlayer, StringComparison.Ordinal);

    public override void OnTriggerEnter(Collider other)
    {
        if (!started || mapItemType != MapItemKind.DeathBackPack || !IsPlayer(other)) return;
        if (exitDueAt >= 0f && isInMapItem)
        {
            // Back within the grace: the claim goes on as if the owner had never stepped out.
            exitDueAt = -1f;
            return;
        }
        Enter();
    }

    void Enter()
    {
        exitDueAt = -1f;
        isInMapItem = true;
        _inMapItemTime = Now;
        var bar = _getTimeProgress ??= new ClaimBar();
        bar.ClearTimedOut();
        bar.TimedOut += OnClaimed;
        bar.Start(LocalizationManager.GetTermTranslation(ClaimTerm) ?? ClaimTerm, gettime, inverted: true, Now);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!started) return;
        if (IsPlayer(other) && isInMapItem) exitDueAt = -1f;
        if (_getTimeProgress is { IsShown: false } && mapItemType == MapItemKind.DeathBackPack && IsPlayer(other)) Enter();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!started || !IsPlayer(other)) return;
        exitDueAt = Now + ExitGrace;
    }

    void DelayedExit()
    {
        if (!isInMapItem) return;
        isInMapItem = false;
        _inMapItemTime = Now - _inMapItemTime;
        _getTimeProgress?.ClearTimedOut();
        _getTimeProgress?.Hide();
    }

    void OnClaimed()
    {
        if (_owner is IMapItemBuffs buffs) buffs.UseContinueRecoverBuff();
        else LogBattle.Log("The backpack was taken; its owner cannot take the heal-over-time buff yet.");
        StopAllCoroutines();
        lifetime = null;
        Destroy(gameObject);
    }

    public override void OnDestroy()
    {
        if (!started) return;
        _getTimeProgress?.ClearTimedOut();
        _getTimeProgress?.Hide();
        MiniMapMarks.Current?.DestroyItem(Mark, transform);
    }
}
