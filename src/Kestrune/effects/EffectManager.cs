using Kestrune.Framework.UI;
using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework;

using Object = Kestrune.Engine.Object;

namespace Kestrune.Effects;

/// <summary>A template to load into the registry: its asset and bundle, the descendant it goes under and whether it is a UI effect.</summary>
public sealed class EffectBundleInfo(string bundleName, string effectName, string rootName, bool isUiEffect)
{
    public string effectName = effectName;
    public string bundleName = bundleName;
    public string rootName = rootName;
    public bool isUiEffect = isUiEffect;
}

/// <summary>The scene object whose children are the UI-layer effect templates.</summary>
public sealed class UIEffectPool : TPlacedSingleton<UIEffectPool>;

/// <summary>
/// The battle's effect registry: one pool per effect name (the template's object name). Callers take a
/// free instance by name and play it; the instance gives itself back when it ends. Pools start with
/// five instances and grow on demand. Main thread only.
/// </summary>
public sealed class EffectManager : TPlacedSingleton<EffectManager>, IBattleEffects
{
    public const int __POOL_INIT_SIZE = 5;
    public static readonly Vector3 ParkedPosition = new(200f, 200f, 200f);

    /// <summary>Built-in templates: the bundle name of an entry that a built-in resource supplies.</summary>
    public const string BuiltInBundle = "builtin";

    [NonSerialized] readonly Dictionary<string, EffectPool> poolDic = new(StringComparer.Ordinal);
    public Camera? uiEffectCamera;
    public List<EffectBundleInfo>? effectBundleInfos;

    /// <summary>Fill the registry with the built-in templates of every named effect when the manager is created (the map scene's).</summary>
    public bool builtInEffects = true;

    [NonSerialized] GameObject? uiRoot;
    [NonSerialized] readonly List<Transform> ownLayers = [];

    public const int EffectLayerCount = 3;

    /// <summary>The layer of effects drawn by <see cref="uiEffectCamera"/> alone ("UI").</summary>
    public const int UiEffectLayer = 5;

    /// <summary>
    /// Where the registry's own UI-effect camera stands: out of every world camera's reach (beyond their far
    /// planes), so what it draws is seen through it alone, over the world and under the HUD.
    /// </summary>
    public static readonly Vector3 UiEffectCameraPosition = new(0f, -2000f, 0f);

    [NonSerialized] GameObject? ownUiCamera;

    public override void Awake()
    {
        base.Awake();
        if (!uiEffectCamera.Exists()) MakeUiEffectCamera();
        if (uiEffectCamera.Exists()) uiEffectCamera!.transform.SetParent(null, true);
        if (builtInEffects)
        {
            EffectTemplates.Register();
            effectBundleInfos ??= [];
            if (effectBundleInfos.Count == 0) effectBundleInfos.AddRange(EffectTemplates.BundleInfos());
            BuildUiRoot();
            if (GetComponent<EffectDebugKeys>() is null) gameObject.AddComponent<EffectDebugKeys>();
        }
        AddEffects(GetComponentsInChildren<AbstractEffect>(true));
    }

    // The effect layers of the battle UI and the pool of UI effect templates under them.
    void BuildUiRoot()
    {
        if (uiRoot.Exists()) return;
        uiRoot = new CanvasNode("UIEffects") { SortOrder = UILayers.WorldMarks }.Build();
        for (int i = 0; i < EffectLayerCount; i++)
        {
            var layer = new Node("EffectLayer" + i) { Anchor = Anchor.Stretch }.Build(uiRoot.transform);
            ownLayers.Add(layer.transform);
        }
        if (!UIEffectPool.ExistInstance())
        {
            var pool = new GameObject("UIEffectPool");
            pool.SetActive(false);
            pool.transform.SetParent(uiRoot.transform, false);
            pool.AddComponent<UIEffectPool>();
            pool.SetActive(true);
        }
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (uiRoot.Exists()) Destroy(uiRoot!);
        if (ownUiCamera.Exists()) Destroy(ownUiCamera!);
    }

    // A camera drawing the UI-effect layer only, after the world's cameras, over their picture (depth cleared).
    void MakeUiEffectCamera()
    {
        ownUiCamera = new GameObject("UIEffectCamera") { layer = UiEffectLayer };
        ownUiCamera.transform.position = UiEffectCameraPosition;
        var camera = ownUiCamera.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = 1 << UiEffectLayer;
        camera.depth = 50f;
        // Narrower than the world's view: the sprint lines, shot out from just before it, streak past its borders.
        camera.fieldOfView = 40f;
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 50f;
        uiEffectCamera = camera;
    }

    /// <summary>
    /// Puts an effect under <see cref="uiEffectCamera"/> at its origin, on the UI-effect layer (so only that
    /// camera draws it); false, leaving it as it is, without the camera.
    /// </summary>
    public bool PutUnderUiEffectCamera(AbstractEffect effect)
    {
        if (!uiEffectCamera.Exists()) return false;
        effect.transform.SetParent(uiEffectCamera!.transform, false);
        effect.transform.localPosition = Vector3.Zero;
        effect.transform.localRotation = Quaternion.Identity;
        foreach (var t in effect.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = UiEffectLayer;
        return true;
    }

    [NonSerialized] readonly List<Transform> sceneLayers = [];

    /// <summary>The battle screen's effect layers, or the registry's own while the screen has none.</summary>
    public IReadOnlyList<Transform> uiEffectLayerList
    {
        get
        {
            if (!Kestrune.Hud.UIBattleScene.ExistInstance() || Kestrune.Hud.UIBattleScene.I.effectLayerList.Length == 0) return ownLayers;
            sceneLayers.Clear();
            foreach (var layer in Kestrune.Hud.UIBattleScene.I.effectLayerList)
                if (layer.Exists()) sceneLayers.Add(layer.transform);
            return sceneLayers;
        }
    }

    public int PoolCount => poolDic.Count;

    public EffectPool? GetPool(string name) => poolDic.GetValueOrDefault(name);

    // Marks on surfaces are many and long-lived: their number is bounded, the oldest making way.
    static EffectPool NewPool(AbstractEffect e) => e is Decal
        ? new EffectPool(e, __POOL_INIT_SIZE, Decal.MaxCount) { RecyclesOldest = true }
        : new EffectPool(e, __POOL_INIT_SIZE, int.MaxValue);

    public void AddEffects(IEnumerable<AbstractEffect> effects)
    {
        foreach (var e in effects)
        {
            string name = e.gameObject.name;
            if (poolDic.ContainsKey(name))
            {
                CDebug.LogError("Duplicated effect: " + name);
                continue;
            }
            poolDic.Add(name, NewPool(e));
        }
    }

    public void InitEffect(GameObject obj)
    {
        var e = obj.GetComponent<AbstractEffect>();
        if (e is null)
        {
            CDebug.LogError("Is not effect: " + obj.name);
            return;
        }
        if (poolDic.ContainsKey(obj.name))
        {
            CDebug.LogError("Duplicated effect: " + obj.name);
            return;
        }
        poolDic.Add(obj.name, NewPool(e));
    }

    /// <summary>A free instance of that name, detached and inactive; none (logged) for an unknown name.</summary>
    public AbstractEffect? Instantiate(string name)
    {
        if (!poolDic.TryGetValue(name, out var pool))
        {
            CDebug.LogError("EffectManager Not Found " + name);
            return null;
        }
        return pool.Instantiate();
    }

    /// <summary>
    /// A free instance of that name as <typeparamref name="T"/>; an instance of another class yields none
    /// and goes straight back to its pool.
    /// </summary>
    public T? Instantiate<T>(string name) where T : AbstractEffect
    {
        var e = Instantiate(name);
        if (e is null || e is T) return e as T;
        CDebug.LogError($"EffectManager: {name} is no {typeof(T).Name}");
        poolDic[name].Release(e, transform);
        return null;
    }

    /// <summary>Gives an instance back to the pool of its object's name; an unknown name logs and the instance stays outside.</summary>
    public void Release(AbstractEffect effect)
    {
        if (!poolDic.TryGetValue(effect.gameObject.name, out var pool))
        {
            CDebug.LogError("EffectManager Not Found " + effect.gameObject.name);
            return;
        }
        pool.Release(effect, transform);
    }

    /// <summary>Registers the UI-layer effects, then loads the listed templates one at a time in list order.</summary>
    public IEnumerator Initialize()
    {
        if (UIEffectPool.ExistInstance()) AddEffects(UIEffectPool.I.GetComponentsInChildren<AbstractEffect>(true));
        if (effectBundleInfos is null) yield break;
        // Built-in templates load at once: no frame passes between entries.
        foreach (var info in effectBundleInfos)
        {
            var parent = info.isUiEffect && UIEffectPool.ExistInstance() ? UIEffectPool.I.transform : transform;
            if (!string.IsNullOrEmpty(info.rootName) && GameObjectFinder.Find(parent, info.rootName) is { } root) parent = root.transform;
            var template = LoadTemplate(info);
            if (template is null)
            {
                CDebug.LogError($"EffectManager: template {info.effectName} of {info.bundleName} did not load");
                continue;
            }
            var copy = Object.Instantiate(template);
            copy.name = info.effectName;
            copy.SetActive(false);
            copy.transform.SetParent(parent, false);
            copy.transform.position = info.isUiEffect ? Vector3.Zero : ParkedPosition;
            InitEffect(copy);
        }
    }

    static GameObject? LoadTemplate(EffectBundleInfo info) =>
        info.bundleName == BuiltInBundle ? Resources.Load<GameObject>(info.effectName) : ResourceSeam.LoadTemplate(info.effectName);

    // ---- the round's view ----

    public IUIEffect? GetUIEffect(string name) => Instantiate<UIEffect>(name);

    public IParticleEffect? GetParticleEffect(string name) => Instantiate<ParticleEffect>(name);

    public bool PlayTrail(string name, Vector3 from, Vector3 to)
    {
        if (!poolDic.ContainsKey(name)) return false;
        switch (Instantiate(name))
        {
            case BulletTrail t: return t.Play(from, to);
            case TasergunTrail t: return t.Play(from, to);
            case { } other:
                CDebug.LogError($"EffectManager: {name} is no trail");
                Release(other);
                return false;
            default: return false;
        }
    }

    /// <summary>
    /// A filter template by its own name plays with its template's settings (the bow's "CF_BowShotBlur"); a filter
    /// kind ("blur_radial_fast") plays the shared "CameraFilterEffect" for the time given.
    /// </summary>
    public IPooledEffect? PlayCameraFilter(string filter, float seconds) => StartCameraFilter(filter, seconds) is { } e ? new FilterUse(e) : null;

    // PERF: a bow shot blurs the screen each time and keeps no hold on it, so no hold is made for it.
    public bool FlashCameraFilter(string filter, float seconds) => StartCameraFilter(filter, seconds) is not null;

    CameraFilterEffect? StartCameraFilter(string filter, float seconds)
    {
        CameraFilterEffect? e;
        if (poolDic.ContainsKey(filter))
        {
            e = Instantiate<CameraFilterEffect>(filter);
            e?.Play();
        }
        else if (Enum.TryParse<eCameraFilterType>(filter, out var kind) && Enum.IsDefined(kind) && float.IsFinite(seconds) && seconds > 0)
        {
            e = Instantiate<CameraFilterEffect>(ShotEffectTemplates.CameraFilter);
            e?.Play(kind, seconds);
        }
        else return null;
        return e;
    }

    /// <summary>
    /// The caller's hold on one use of a filter: releasing it after the filter ran out and its instance went to
    /// another use leaves that other use alone.
    /// </summary>
    sealed class FilterUse : IPooledEffect
    {
        readonly CameraFilterEffect _effect;

        public FilterUse(CameraFilterEffect effect)
        {
            _effect = effect;
            effect.user = this;
        }

        public void Release()
        {
            if (!ReferenceEquals(_effect.user, this)) return;
            _effect.user = null;
            _effect.Release();
        }
    }

    /// <summary>Plays the item's notice effect with its text at its pose; false when there is no such effect.</summary>
    public bool PlayNotice(NotiQueueItem item, Action<NotiQueueItem> onEnd)
    {
        var e = poolDic.ContainsKey(item.name) ? Instantiate<UIEffect>(item.name) : null;
        if (e is null) return false;
        e.OnEnd += _ => onEnd(item);
        if (e is Kestrune.Hud.UINotiText notice)
        {
            notice.Play(item);
            return true;
        }
        if (item.notiText is { } text) e.SetText(null, text);
        e.Play();
        return true;
    }
}
