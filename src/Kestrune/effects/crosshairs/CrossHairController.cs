using Kestrune.Framework.UI;
using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Kestrune.Protocol.Game;

namespace Kestrune.Effects;

/// <summary>
/// The registry of the own player's crosshairs: one per template of the "ui" bundle that a slot craft names,
/// loaded once at the battle's start, kept under this object's screen canvas for the battle, and handed to the
/// crafts. One of them is the default crosshair, shown while nothing else is aimed. Main thread only.
/// </summary>
public sealed class CrossHairController : MonoBehaviour, ICrossHairs, ILayoutCrossHairs, ICraftCrossHairs
{
    public string _crossHairBundleName = "ui";

    [NonSerialized] readonly Dictionary<CrossHairPrefab, AbstractCrossHair> _crossHairDic = [];
    [NonSerialized] Camera? _playerCamera;
    [NonSerialized] AbstractCrossHair? _defaultCrossHair;

    /// <summary>The scene's registry, none outside a battle scene.</summary>
    public static CrossHairController? Current { get; private set; }

    public Camera? playerCamera => _playerCamera.Exists() ? _playerCamera : (_playerCamera = CrossHairWorld.Current.Camera);

    public AbstractCrossHair? defaultCrossHair => _defaultCrossHair;

    IAimCrossHair? ICraftCrossHairs.defaultCrossHair => _defaultCrossHair;

    public IReadOnlyDictionary<CrossHairPrefab, AbstractCrossHair> crossHairs => _crossHairDic;

    public override void Awake()
    {
        if (Current is not null && Current != this && Current.Exists()) CDebug.LogError("[Singleton] Instance '{0}' already exist", nameof(CrossHairController));
        Current = this;
        var rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        if (gameObject.GetComponent<Canvas>() is null)
        {
            gameObject.AddComponent<CanvasScaler>();
            // Under the battle screen's touch controls, over the world.
            gameObject.AddComponent<Canvas>().sortingOrder = UILayers.CrossHair;
        }
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
    }

    public override void Start() => _playerCamera = CrossHairWorld.Current.Camera;

    public override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    public AbstractCrossHair? GetCrossHair(CrossHairPrefab name) => _crossHairDic.GetValueOrDefault(name);

    IAimCrossHair? ICraftCrossHairs.GetCrossHair(CrossHairPrefab kind) => GetCrossHair(kind);

    public ISniperCrossHair? GetSniperCrossHair(CrossHairPrefab kind) => GetCrossHair(kind) as ISniperCrossHair;

    public Vector3? DroneAimPointInWorld
    {
        get
        {
            foreach (var c in _crossHairDic.Values)
                if (c is CrossHairDrone d && d.craft is not null) return d.GetAimPointInWorld();
            return null;
        }
    }

    public void SetDefaultCrosshair(CraftBase craft)
    {
        _defaultCrossHair = GetCrossHair(craft.crossHairType);
        _defaultCrossHair?.SetCraft(craft);
    }

    /// <summary>
    /// Links the own player's crafts to their crosshairs and leaves the default one shown and aiming. A default
    /// craft whose template did not load leaves no default crosshair (logged); crafts whose template did not
    /// load stay without one.
    /// </summary>
    public void Initialize(CraftBase? defaultCraft, IReadOnlyList<CraftBase> crafts)
    {
        _defaultCrossHair = null;
        if (defaultCraft is not null)
        {
            SetDefaultCrosshair(defaultCraft);
            if (_defaultCrossHair is null && defaultCraft.crossHairType != CrossHairPrefab.None)
                CDebug.LogError("CrossHairController: the default craft {0}'s crosshair {1} was not loaded", defaultCraft.craftID.ToString(), defaultCraft.crossHairName);
            _defaultCrossHair?.gameObject.SetActive(true);
        }
        foreach (var craft in crafts)
        {
            if (craft is null || !craft.Exists()) continue;
            var name = craft.crossHairName;
            if (string.IsNullOrEmpty(name) || name == nameof(CrossHairPrefab.None)) continue;
            var hair = GetCrossHair(craft.crossHairType);
            if (hair is null)
            {
                CDebug.LogError("CrossHairController: the crosshair {0} of {1} was not loaded", name, craft.craftID.ToString());
                continue;
            }
            craft.setCrossHair(hair);
            hair.SetCraft(craft);
        }
        _defaultCrossHair?.StartAim();
    }

    /// <summary>Loads the template of every slot craft once (nothing for a watcher), then hides them all.</summary>
    public IEnumerator LoadAssetJob()
    {
        var world = CrossHairWorld.Current;
        if (world.IsObserver || (NetBattleRoom.ExistInstance() && NetBattleRoom.I.IsObserver)) yield break;
        var local = world.LocalPlayer;
        if (local is not null)
        {
            var slots = local.CraftSlots;
            for (int i = 0; i < slots.Count; i++)
            {
                if (slots[i] == CRAFT_ID.NONE) continue;
                var record = CraftSettingsManager.I.Get(slots[i]);
                if (record is null || record.crossHairType == CrossHairPrefab.None || _crossHairDic.ContainsKey(record.crossHairType)) continue;
                yield return InstantiateCrossHairAsync(_crossHairBundleName, record.crossHairType);
            }
        }
        foreach (var c in GetComponentsInChildren<AbstractCrossHair>(false)) c.gameObject.SetActive(false);
        yield return null;
    }

    /// <summary>Loads one template through the scene loader (or builds it when the scene has none) and files it.</summary>
    public IEnumerator InstantiateCrossHairAsync(string bundleName, CrossHairPrefab crosshairName)
    {
        var asset = crosshairName.ToString();
        GameObject? made = null;
        if (LoadAssets.ExistInstance()) yield return LoadAssets.I.InstantiateGameObjectAsync(bundleName, asset, true, false, go => made = go);
        else yield return CrossHairTemplates.InstantiateAsync(asset, go => made = go);
        if (made is null || !made.Exists()) yield break;
        made.transform.SetParent(transform, false);
        made.transform.localPosition = Vector3.Zero;
        var hair = made.GetComponent<AbstractCrossHair>();
        if (hair is null)
        {
            CDebug.LogError("CrossHairController: template {0} carries no crosshair", asset);
            yield break;
        }
        _crossHairDic[crosshairName] = hair;
    }

    /// <summary>Files a crosshair made elsewhere (tests and tools); it goes under the registry.</summary>
    public void Add(CrossHairPrefab name, AbstractCrossHair hair)
    {
        hair.transform.SetParent(transform, false);
        _crossHairDic[name] = hair;
    }

    public void ResetUpdateSelectedTarget()
    {
        _defaultCrossHair?.ResetSelectedTarget();
        if (CrossHairWorld.Current.LocalPlayer?.CurrentCraft?.crossHair is AbstractCrossHair current && !ReferenceEquals(current, _defaultCrossHair))
            current.ResetSelectedTarget();
    }
}
