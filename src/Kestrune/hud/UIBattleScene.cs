using System.Collections;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Hud;

/// <summary>
/// The root of the battle screen: its panels, the popup slots, the per-craft touch layouts with the common
/// layout (the craft slots), the ping indicator and the log panel. The single door through which the round,
/// the local player and the crafts reach the screen; every operation acts at once. Main thread only.
/// </summary>
public sealed partial class UIBattleScene : TPlacedSingleton<UIBattleScene>, IBattleScreen
{
    public const string CommonLayoutName = "VirtualControllerCommon";

    public GameObject? LogPanel;
    public Text? txtLog;
    public AbstractPopup?[] popupList = [];
    public string virtualControllerBundleName = "ui";
    public GameObject? virtualControllerRootObject;
    public GameObject? virtualControllerCommonRootObject;
    public string virtualControllerCommonName = CommonLayoutName;
    public GameObject? pnlHud;
    public RectTransform[] effectLayerList = [];
    public CanvasGroup? pnlBattle;
    public GameObject? pingGood;
    public GameObject? pingNormal;
    public GameObject? pingBad;
    public Button? btnSetting;
    public TbVirtualButton? btnDashboard;
    public UIBattleNoticeManager? noticeManager;
    public MiniMapController? miniMap;
    public HudGear? HudGear;
    /// <summary>The rank bar.</summary>
    public UIUserInfoList? pnlUserInfo;
    /// <summary>The watched player's HP and life panel.</summary>
    public UIPlayerInfo? playerInfo;
    /// <summary>The scoreboard held by its button.</summary>
    public UIDashboardLayout? dashboard;
    /// <summary>Set by the record popup; its animator states' hook reaches it.</summary>
    [NonSerialized] public DeliegatePopupRecodeAnimationEvent? OnPopupRecodeAniEnterEvent;

    [NonSerialized] readonly Dictionary<CRAFT_ID, VirtualControllerLayout> _controllerLayoutCraftDic = [];
    [NonSerialized] VirtualControllerLayout? _selectedControllerLayout;
    [NonSerialized] IHudPlayer? _localPlayer;
    [NonSerialized] GameObject? commonLayout;

    public CraftSlotList? CraftSlotList { get; set; }

    public VirtualControllerLayout? selectedControllerLayout => _selectedControllerLayout;

    /// <summary>The common layout's object once loaded (the craft slots and the movement controls).</summary>
    public GameObject? commonControllerLayout => commonLayout;

    public IHudPlayer? localPlayer => _localPlayer;

    /// <summary>Whether the asset job has run to its end.</summary>
    public bool IsLayoutLoaded { get; private set; }

    public override void Awake()
    {
        base.Awake();
        // The slots' log lines, in the current language, draw from their first frame.
        Kestrune.Engine.Rendering.TextGlyphs.Register(CraftSlot.LogLines);
        if (pnlHud is null) BattleScreenTemplate.Build(this);
        if (pnlHud is not null && !pnlHud.activeInHierarchy)
        {
            pnlHud.transform.parent?.gameObject.SetActive(true);
            pnlHud.SetActive(true);
        }
    }

    // ---- layouts ----

    public IEnumerator LoadAssetJob()
    {
        if (NetBattleRoom.ExistInstance() && NetBattleRoom.I.IsObserver) return Observer();
        return LoadAssetJob(FindLocalPlayer());
    }

    IEnumerator Observer()
    {
        IsLayoutLoaded = true;
        yield break;
    }

    // The own character is the screen's player and binds itself; a local character that is none (a test's
    // stand-in round) gets the stand-in player.
    static IHudPlayer? FindLocalPlayer()
    {
        if (!BattleManager.ExistInstance() || BattleManager.I.LocalPlayer is not { } local || !local.gameObject.Exists()) return null;
        return local as IHudPlayer ?? local.gameObject.GetComponent<StandInHudPlayer>() ?? local.gameObject.AddComponent<StandInHudPlayer>();
    }

    /// <summary>Loads the common layout, then the layout of each craft of the player's slots, one after another.</summary>
    public IEnumerator LoadAssetJob(IHudPlayer? player)
    {
        IsLayoutLoaded = false;
        yield return Load(virtualControllerCommonName, go =>
        {
            if (virtualControllerCommonRootObject is not null) go.transform.SetParent(virtualControllerCommonRootObject.transform, false);
            go.SetActive(true);
            commonLayout = go;
            CraftSlotList = go.GetComponentInChildren<CraftSlotList>(includeInactive: true);
        });
        if (player is not null)
        {
            var slots = player.craftSlots;
            for (int i = 0; i < slots.Count; i++)
            {
                var id = slots[i];
                if (id == CRAFT_ID.NONE) continue;
                var record = CraftSettingsManager.I.Get(id);
                if (record is null || record.virtualControllerType == VirtualControllerPrefab.None) continue;
                if (_controllerLayoutCraftDic.ContainsKey(record.craftID)) continue;
                bool isDefault = i == 0;
                yield return Load(record.virtualControllerType.ToString(), go =>
                {
                    if (virtualControllerRootObject is not null) go.transform.SetParent(virtualControllerRootObject.transform, false);
                    go.transform.localPosition = default;
                    go.SetActive(false);
                    var layout = go.GetComponent<VirtualControllerLayout>()
                        ?? throw new InvalidOperationException($"template '{go.name}' carries no touch layout");
                    layout.InitInitialize(record, isDefault || id == layout.craftID);
                    _controllerLayoutCraftDic[record.craftID] = layout;
                });
            }
        }
        yield return null;
        IsLayoutLoaded = true;
    }

    IEnumerator Load(string name, Action<GameObject> finish)
    {
        if (LoadAssets.ExistInstance())
            return LoadAssets.I.InstantiateGameObjectAsync(virtualControllerBundleName, name, true, false, go => { if (go is not null) finish(go); });
        return TouchLayoutTemplates.InstantiateAsync(name, finish);
    }

    /// <summary>Binds the local player: its craft slots, then the layout of its default craft.</summary>
    public void Initialize(IHudPlayer player)
    {
        _localPlayer = player;
        CraftSlotList?.Init(player);
        // The panel shows the round's own character (the stand-in that carries the controls is not one).
        var character = BattleManager.ExistInstance() && BattleManager.I.LocalPlayer is { } local ? local : player as IBattleCharacter;
        if (character is not null) playerInfo?.Initialize(character);
        // Every layout's gauge, the hidden ones too: a layout is loaded hidden and shown only once its craft is chosen.
        if ((character as Kestrune.Characters.AbstractPlayer ?? player as Kestrune.Characters.AbstractPlayer) is { } stamina)
            foreach (var layout in _controllerLayoutCraftDic.Values) layout.sprintPrograssBar?.Init(stamina);
        ChangeControllerCraftLayout(player.DefaultCraftID, 0);
    }

    public void ChangeControllerCraftLayout(CRAFT_ID craftID, int idx)
    {
        if (!_controllerLayoutCraftDic.TryGetValue(craftID, out var layout)) return;
        var previous = _selectedControllerLayout;
        _selectedControllerLayout = layout;
        if (ReferenceEquals(previous, layout)) return;
        previous?.DisableLayout();
        layout.EnableLayaout();
    }

    public void DisableAllControllerCraftLayout()
    {
        if (_selectedControllerLayout is null) return;
        _selectedControllerLayout.DisableLayout();
        _selectedControllerLayout = null;
    }

    public VirtualControllerLayout? GetControllerCraftLayout(CRAFT_ID craftID) => _controllerLayoutCraftDic.GetValueOrDefault(craftID);

    public void SetObserverLayout()
    {
        if (ExistInstance()) I.DisableAllControllerCraftLayout();
        if (BattleParts.CrossHairs() is Component hairs && hairs.gameObject.Exists()) hairs.gameObject.SetActive(false);
        virtualControllerRootObject?.SetActive(false);
        if (pnlBattle is not null) pnlBattle.alpha = 1;
        if (pnlUserInfo is not null) pnlUserInfo.isShowResultRank = false;
    }

    public void DisableAllLayout()
    {
        SetObserverLayout();
        if (pnlBattle is not null) pnlBattle.alpha = 0;
        CraftSlotList?.SetEnable(false);
    }

    public void SetIgnoreLayerMaskAll()
    {
        if (TbVirtualInputModule.ExistInstance()) TbVirtualInputModule.I.SetIgnoreLayerMaskAll();
    }

    // ---- popups ----

    public AbstractPopup? ShowPopup(PopupType type) => ShowPopup(type, null, []);

    public AbstractPopup? ShowPopup(PopupType type, PopupEventDelegate? endJob, object?[] @params)
    {
        var popup = (int)type < popupList.Length ? popupList[(int)type] : null;
        if (popup is null)
        {
            Debug.LogError($"The battle screen has no popup {type}.");
            return null;
        }
        popup.Init(@params);
        if (endJob is not null) popup.OnEventFire += endJob;
        popup.Show();
        return popup;
    }

    void IBattleScreen.ShowPopup(string popup, Action? onClose)
    {
        if (!Enum.TryParse<PopupType>(popup, out var type))
        {
            Debug.LogError($"The battle screen has no popup \"{popup}\".");
            return;
        }
        LogBattle.Log("Popup {0}", popup);
        // The round's end jobs go on whatever the popup fired (a close, the record popup's observe).
        ShowPopup(type, onClose is null ? null : (p, _, _) =>
        {
            p.Close();
            onClose();
        }, []);
    }

    /// <summary>The respawn choice; its event id is the chosen spawn index.</summary>
    public void ShowRegenPopup(Action<int> onChosen)
    {
        LogBattle.Log("Popup {0}", BattlePopups.Regen);
        ShowPopup(PopupType.regen, (p, id, _) =>
        {
            p.Close();
            onChosen(id);
        }, []);
    }

    /// <summary>Whether a popup is open (the held scoreboard is no popup).</summary>
    public bool IsAnyPopupOpen
    {
        get
        {
            for (int i = 0; i < popupList.Length; i++)
                if (popupList[i] is { } p && p && p.gameObject.activeInHierarchy) return true;
            return false;
        }
    }

    /// <summary>Closes the popup shown last that is still open (the back key); whether there was one.</summary>
    public bool CloseTopPopup()
    {
        for (int i = popupList.Length - 1; i >= 0; i--)
            if (popupList[i] is { } p && p && p.gameObject.activeInHierarchy)
            {
                p.OnBtnCloseClick();
                return true;
            }
        return false;
    }

    public void OnBtnSettingClick()
    {
        btnSetting?.gameObject.SetActive(false);
        ShowPopup(PopupType.setting, (_, _, _) => btnSetting?.gameObject.SetActive(true), []);
    }

    // ---- notices, log, ping ----

    public void ShowNotice(NotiType lane, string key, params string[] args) => ShowNotice(lane, -1, key, args);

    /// <summary>A notice whose view shows picture <paramref name="imageIdx"/> (a class mark; -1 none).</summary>
    public void ShowNotice(NotiType lane, int imageIdx, string key, params string[] args)
    {
        if (noticeManager is { } m && m) m.ShowNotice((int)lane, imageIdx, key, args);
        else LogBattle.Log("Notice {0} {1} {2}", lane.ToString(), key, string.Join(", ", args));
    }

    public void ShowKillLog(IBattleCharacter? killer, IBattleCharacter victim)
    {
        if (noticeManager is { } m && m) m.ShowKillLog(killer, victim);
        else LogBattle.Log("Kill {0} -> {1}", killer?.AgentName ?? "-", victim.AgentName);
    }

    /// <summary>The lines the log panel keeps; older ones scroll away.</summary>
    public const int LogLines = 8;

    /// <summary>Pixels per log line: the panel grows with its lines, from its top down.</summary>
    public const float LogLineHeight = 20f;

    [NonSerialized] readonly Queue<string> logLines = new();
    [NonSerialized] bool logActive;

    /// <summary>Allows the log panel; it shows once it has a line, so an empty dark panel never covers the view.</summary>
    public void LogActive(bool active)
    {
        logActive = active;
        LogPanel?.SetActive(active && logLines.Count > 0);
    }

    public void AddLog(string line)
    {
        logLines.Enqueue(line);
        while (logLines.Count > LogLines) logLines.Dequeue();
        if (txtLog is not null) txtLog.text = string.Join("\n", logLines);
        if (LogPanel?.GetComponent<RectTransform>() is { } panel) panel.sizeDelta = new(panel.sizeDelta.X, logLines.Count * LogLineHeight + 12f);
        if (logActive && LogPanel is not null && !LogPanel.activeSelf) LogPanel.SetActive(true);
    }

    public void SetPing(int type)
    {
        if (type is < 0 or > 2) return;
        pingGood?.SetActive(type == 0);
        pingNormal?.SetActive(type == 1);
        pingBad?.SetActive(type == 2);
    }

    public void InitRankBar(IReadOnlyList<GamePlayer> players) => pnlUserInfo?.Init(players);

    public void UpdateRankBar(IReadOnlyList<GamePlayer> players, bool isForce) => pnlUserInfo?.UpdateInfo(players, isForce);

    public void SetBattleResultRank(List<TBattlePlayerPointInfo> points)
    {
        if (pnlUserInfo is null) return;
        pnlUserInfo.SetBattleResultRank(BattleManager.ExistInstance() ? BattleManager.I.gamePlayerInfos : [], points);
    }

    public override void OnDestroy()
    {
        _controllerLayoutCraftDic.Clear();
        base.OnDestroy();
    }

    internal static void DestroyAll(GameObject go) => Object.Destroy(go);
}
