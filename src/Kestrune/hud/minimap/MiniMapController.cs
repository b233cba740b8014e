/*
 * Tracks minimap icons in two dictionaries keyed by game object, one for enemies and one for other
 * items, and decides each frame which enemy icons and name tags show. Update calls CheckFindEnemy,
 * which sorts each enemy into team-mate, seen or unseen and passes the result to RevealTeamMate,
 * DetectEnemy or HideEnemyImpl. These only act on enemies already registered through
 * CreateEnemyItem. Timed reveals share the single deadline showEnemyTime, which unforced hides
 * respect. Hiding the whole map is separate: it shifts the map's root sideways and counts the
 * hides in _refxxx.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Hud;

/// <summary>A remote player's name tag as the minimap shows and hides it (the remote player's body carries it).</summary>
public interface INameTagged
{
    /// <summary>
    /// Called again on each frame the character stays shown, with isTeam true for team-mates and
    /// false for seen enemies, so an implementation must tolerate repeated calls.
    /// </summary>
    void ShowNameTag(bool isOnlyName, bool isTeam);

    void HideNameTag();
}

/// <summary>
/// The battle minimap's rules: which enemies show each frame (on screen and seen, or revealed for a while with one
/// hold shared by all), one icon per tracked object, and a hide counter so nested screens give the map back only
/// when the last one closes.
/// </summary>
public sealed class MiniMapController : TPlacedSingleton<MiniMapController>, IMiniMap, IMiniMapMarks
{
    public const float DefaultWorldsSpaceHeight = 0.1f;
    const float HiddenShift = 1000f;

    public float fWORLDS_SPACE_HEIGHT = DefaultWorldsSpaceHeight;
    public UITbMiniMap? tbMiniMap;
    public Animator?[] uiAnimators = [];
    /// <summary>
    /// Layers the sight ray can hit. The nearest hit must belong to the enemy, so geometry on these
    /// layers blocks sight, while colliders on other layers are ignored.
    /// </summary>
    public int detectLayerMask = 1 << BattleLayers.Default | 1 << BattleLayers.Map | 1 << BattleLayers.RemoteHit;

    [NonSerialized] readonly Dictionary<GameObject, (IBattleCharacter Player, MiniMapItem Item)> _enemyDic = [];
    [NonSerialized] readonly Dictionary<GameObject, (MinimapItemType Type, MiniMapItem Item)> _itemDic = [];
    /// <summary>
    /// The root's position before the first hide that found it; null until then. It is captured
    /// once, so later hides measure from the same spot.
    /// </summary>
    [NonSerialized] Vector2? _miniMapRootPosition;
    /// <summary>
    /// A moment on the timeSinceLevelLoad clock, not a duration: unforced hides are refused while
    /// it lies ahead of Now.
    /// </summary>
    [NonSerialized] public float showEnemyTime;
    [NonSerialized] int _refxxx;

    /// <summary>The minimap's world height in the drone view (the default without a minimap).</summary>
    public static float WorldsSpaceHeight => ExistInstance() ? I.fWORLDS_SPACE_HEIGHT : DefaultWorldsSpaceHeight;

    public int HideCount => _refxxx;

    static float Now => Time.timeSinceLevelLoad;

    MiniMapRig? Rig => tbMiniMap;

    public MiniMapItem? EnemyIcon(GameObject player) => _enemyDic.TryGetValue(player, out var e) ? e.Item : null;

    public MiniMapItem? EventItem(GameObject target) => _itemDic.TryGetValue(target, out var e) ? e.Item : null;

    // ---- the round's requests ----

    void IMiniMap.ShowMiniMap() => tbMiniMap?.ShowMiniMap();

    /// <summary>
    /// Characters that are not an AbstractModelPlayer have no charClass to read and get class 0.
    /// </summary>
    void IMiniMap.CreateEnemyItem(IBattleCharacter player) =>
        CreateEnemyItem(player, player is AbstractModelPlayer m ? (int)m.charClass : 0);

    void IMiniMap.SetFullScreenTarget(Vector3 center)
    {
        var go = new GameObject("MiniMapFullScreenTarget");
        go.transform.SetParent(transform, false);
        // Set after parenting, and as a world position, so the controller's own placement does not
        // offset the centre.
        go.transform.position = center;
        SetFullScreenTarget(go.transform);
    }

    public void SetFocusTarget(Transform? target)
    {
        if (target is not null && Rig is not null) Rig.m_Target = target;
    }

    public void SetFullScreenTarget(Transform? target)
    {
        if (target is not null && Rig is not null) Rig.m_FullScreenTarget = target;
    }

    /// <summary>
    /// A second call for the same character changes nothing, nor does a call without a minimap. The
    /// entry must be stored before DetectEnemy runs, because that looks the icon up in _enemyDic;
    /// the new icon then starts with a 5 second hold.
    /// </summary>
    public void CreateEnemyItem(IBattleCharacter player, int classType)
    {
        var go = player.gameObject;
        if (_enemyDic.ContainsKey(go) || tbMiniMap is null) return;
        var item = tbMiniMap.CreateNewItem(MinimapItemType.enemy, classType, player.transform);
        _enemyDic[go] = (player, item);
        DetectEnemy(go, 5f, false);
    }

    void IMiniMapMarks.ShowMinimapItem(MiniMapItemKind kind, Transform at, float delay, float showTime) =>
        ShowMinimapItem(Type(kind), at.gameObject, delay, showTime);

    void IMiniMapMarks.HideMinimapItem(MiniMapItemKind kind, Transform at) => HideMinimapitem(Type(kind), at.gameObject, 0f);

    void IMiniMapMarks.DestroyItem(MiniMapItemKind kind, Transform at) => DestroyItem(Type(kind), at.gameObject);

    static MinimapItemType Type(MiniMapItemKind kind) => kind switch
    {
        MiniMapItemKind.enemy => MinimapItemType.enemy,
        MiniMapItemKind.backpack => MinimapItemType.backpack,
        MiniMapItemKind.deadmark => MinimapItemType.deadmark,
        _ => MinimapItemType.luckybox,
    };

    /// <summary>
    /// Requests are dropped while the map panel is inactive. A non-enemy icon is created and shown
    /// at once even with a delay; startDelay only postpones AfterDelay, which reveals enemies and
    /// fires the animators.
    /// </summary>
    public void ShowMinimapItem(MinimapItemType itemType, GameObject target, float startDelay, float showTime)
    {
        if (tbMiniMap?.panelMiniMap is not { } panel || !panel.activeInHierarchy) return;
        if (itemType != MinimapItemType.enemy) CreatMinimapItem(itemType, target, true);
        if (startDelay <= 0f) AfterDelay(itemType, target, showTime);
        else StartCoroutine(Delayed(itemType, target, startDelay, showTime));
    }

    IEnumerator Delayed(MinimapItemType itemType, GameObject target, float delay, float showTime)
    {
        yield return new WaitForSeconds(delay);
        AfterDelay(itemType, target, showTime);
    }

    void AfterDelay(MinimapItemType itemType, GameObject target, float showTime)
    {
        // The target can be destroyed while the coroutine waits, so the engine's own validity test
        // is needed besides the null check.
        if (target is null || !target) return;
        // showTime matters only for enemies, as the length of the hold. Other icons stay until
        // they are destroyed.
        if (itemType == MinimapItemType.enemy) DetectEnemy(target, showTime, false);
        else if (_itemDic.TryGetValue(target, out var e)) e.Item.ShowItem(false, false);
        // The enum member's name doubles as the animator trigger name, so renaming drone or
        // luckybox means renaming the trigger too.
        if (itemType is MinimapItemType.drone or MinimapItemType.luckybox)
            foreach (var a in uiAnimators)
                if (a is not null && a && a.runtimeAnimatorController is not null) a.SetTrigger(itemType.ToString());
    }

    /// <summary>
    /// One icon per target: an existing one is returned as it is, whatever type or isActive is
    /// asked for. Returns null only when there is no minimap to create it.
    /// </summary>
    public MiniMapItem? CreatMinimapItem(MinimapItemType type, GameObject target, bool isActive)
    {
        if (_itemDic.TryGetValue(target, out var e)) return e.Item;
        if (tbMiniMap is null) return null;
        var item = tbMiniMap.CreateNewItem(type, 0, target.transform);
        _itemDic[target] = (type, item);
        if (isActive) item.ShowItem(false, false);
        else item.HideItem();
        return item;
    }

    /// <summary>
    /// Non-enemy icons are destroyed rather than hidden, so showing the same target again builds a
    /// new one. Enemies are ignored here.
    /// </summary>
    public void HideMinimapitem(MinimapItemType itemType, GameObject target, float hideDelay)
    {
        if (itemType == MinimapItemType.enemy) return;
        DestroyItem(itemType, target);
    }

    public void MinimapItemPostionFix(GameObject target)
    {
        if (_itemDic.TryGetValue(target, out var e)) e.Item.FixPosition();
    }

    public void DetectMine(GameObject? mine) => tbMiniMap?.ShowMineInfo("");

    public void DestroyItem(MinimapItemType type, GameObject target)
    {
        if (type == MinimapItemType.enemy)
        {
            if (!_enemyDic.Remove(target, out var enemy)) return;
            enemy.Item.DestroyItem(true);
            Object.Destroy(enemy.Item.gameObject);
            return;
        }
        if (!_itemDic.Remove(target, out var e)) return;
        e.Item.gameObject.SetActive(false);
        e.Item.DestroyItem(true);
        Object.Destroy(e.Item.gameObject);
    }

    // ---- revealing ----

    /// <summary>Reveals an enemy's icon; every enemy icon then stays up at least <paramref name="time"/> s (one shared hold).</summary>
    public void DetectEnemy(GameObject target, float time, bool isTeam)
    {
        if (!_enemyDic.TryGetValue(target, out var e)) return;
        // Overwrites the shared hold instead of extending it: 5 seconds asked at time 20 gives 25,
        // and a call with 0 at time 21 brings it back to 21.
        showEnemyTime = Now + time;
        if (!e.Item.IsShowItem()) e.Item.ShowItem(false, isTeam);
        else if (isTeam) e.Item.SetMyTeam();
    }

    // As DetectEnemy(target, 0, true), but leaving the shared hold alone: team-mates are revealed every frame, and
    // resetting the hold for them would end every timed reveal of an enemy (a sprint, a mine's find) the frame after.
    void RevealTeamMate(GameObject target)
    {
        if (!_enemyDic.TryGetValue(target, out var e)) return;
        if (!e.Item.IsShowItem()) e.Item.ShowItem(false, true);
        else e.Item.SetMyTeam();
    }

    /// <summary>
    /// Without force, the icon stays while the shared hold is ahead; a hold equal to Now has
    /// already run out.
    /// </summary>
    public void HideEnemyImpl(GameObject target, bool force)
    {
        if (!force && showEnemyTime > Now) return;
        if (_enemyDic.TryGetValue(target, out var e) && e.Item.IsShowItem()) e.Item.HideItem();
    }

    // ---- hiding the whole map ----

    Kestrune.Engine.UI.RectTransform? MiniMapRoot => Rig?.MMUIRoot?.transform.parent?.parent?.GetComponent<Kestrune.Engine.UI.RectTransform>();

    public void HideMiniMap()
    {
        MiniMapRig.isHide = true;
        if (MiniMapRoot is { } root)
        {
            _miniMapRootPosition ??= root.anchoredPosition;
            // A saved position of (10, 20) gives (1010, 20). Working from the saved value keeps
            // nested hides from shifting the root further each time.
            var hidden = _miniMapRootPosition.Value + new Vector2(HiddenShift, 0f);
            if (root.anchoredPosition != hidden)
            {
                root.anchoredPosition = hidden;
                Rig?.Snap();
            }
        }
        // Counted even when the root is missing or already shifted, so each hide still needs its
        // matching show.
        _refxxx++;
    }

    /// <summary>One show per hide (never below zero); <paramref name="isReset"/> gives the map back at once.</summary>
    public void ShowMiniMap(bool isReset)
    {
        if (!isReset)
        {
            // After two hides the first show goes from 2 to 1 and stops; the second reaches 0 and
            // restores the map. A reset skips the count and clears it.
            if (_refxxx > 0) _refxxx--;
            if (_refxxx > 0) return;
        }
        _refxxx = 0;
        if (_miniMapRootPosition is not { } saved) return;
        MiniMapRig.isHide = false;
        if (MiniMapRoot is { } root) root.anchoredPosition = saved;
        Rig?.Snap();
    }

    // ---- each frame ----

    public override void Update()
    {
        if (!NetBattleRoom.ExistInstance() || !BattleManager.ExistInstance() || NetBattleRoom.I.IsLocalPlay) return;
        CheckFindEnemy();
    }

    /// <summary>The sight rule over every enemy icon, once per frame.</summary>
    public void CheckFindEnemy()
    {
        var cam = HudView.RigCamera;
        if (cam is null || !cam) return;
        var viewer = cam.transform.position;
        var local = BattleManager.ExistInstance() ? BattleManager.I.LocalPlayer : null;
        // Either craft counts only while in use, and only when the local player is an
        // AbstractPlayer.
        bool seesThrough = local is AbstractPlayer lp && (Using(lp, CRAFT_ID.FLUOROSCOPE) || Using(lp, CRAFT_ID.INFRARED_SENSOR));
        bool droneView = UILuckyBoxProgress.DroneView;
        bool team = local is not null && NetBattleRoom.ExistInstance() && NetBattleRoom.I.isTeamBattle;
        int localTeam = ScreenPlayers.Team(local);
        // Nothing called in this loop may add to _enemyDic, since that would make the enumeration
        // throw.
        foreach (var (go, (player, _)) in _enemyDic)
        {
            if (!go) continue;
            var tag = player as INameTagged ?? go.GetComponent<INameTagged>();
            if (droneView)
            {
                // In drone view only the tags are hidden; icons and the shared hold are left as
                // they were.
                tag?.HideNameTag();
                continue;
            }
            // A team-mate is always shown, as one, and never goes through the sight test.
            if (team && ScreenPlayers.Team(player) == localTeam)
            {
                tag?.ShowNameTag(true, true);
                RevealTeamMate(go);
                continue;
            }
            var aim = player.transformForAutoTarget.position;
            bool seen = false;
            // Off-screen enemies stay unseen and skip the raycast.
            if (MiniMapUtils.OnScreen(cam.WorldToViewportPoint(aim)))
            {
                var ap = player as AbstractPlayer;
                // Characters that are not an AbstractPlayer count as neither detected nor
                // invisible.
                bool detected = ap is not null && ap.CheckSubState(Kestrune.Characters.PlayerSubState.detected);
                bool invisible = ap is not null && ap.CheckSubState(Kestrune.Characters.PlayerSubState.invisible);
                var dir = aim - viewer;
                // True only if the first thing hit within 100 units is the enemy or one of its
                // children. A wall in front, or an enemy 150 units away, gives false.
                bool meets = Physics.Raycast(viewer, Vector3.Normalize(dir), out var hit, 100f, detectLayerMask)
                    && hit.transform is { } t && (t == go.transform || t.IsChildOf(go.transform));
                seen = MiniMapUtils.Seen(local is not null, seesThrough, detected, invisible, meets);
            }
            // A dead enemy falls through to the hiding branch even when in plain sight.
            if (seen && player.IsAlive)
            {
                tag?.ShowNameTag(true, false);
                // Zero time adds no hold, so without a later reveal the icon goes on the first
                // frame the enemy is not seen.
                DetectEnemy(go, 0f, false);
                continue;
            }
            tag?.HideNameTag();
            // Not forced, so the icon can outlast the name tag until the shared hold ends.
            HideEnemyImpl(go, false);
        }
    }

    static bool Using(AbstractPlayer p, CRAFT_ID id) => p.GetCraft(id) is { } c && c.craftState == CraftState.craftUsing;
}
