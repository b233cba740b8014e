using System.Collections;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Color = Kestrune.Engine.Color;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Battle;

// TODO(effects): the effect registry with its pools replaces this; until then the round's UI effects are the
// plain panels of their templates, and there are no notice effects (a queued notice is dropped at once).
/// <summary>
/// A stand-in for the effect registry: the UI effects named in <see cref="uiEffects"/> ("waitForStart" and
/// "disconnectedGame"), loaded as templates of the bundle <see cref="bundleName"/> when it initialises.
/// </summary>
public sealed class StubBattleEffects : MonoBehaviour, IBattleEffects
{
    public string bundleName = "map";
    public List<string> uiEffects = [];

    readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    GameObject? canvas;

    public IEnumerator Initialize()
    {
        canvas = new CanvasNode("UIEffects") { SortOrder = 50 }.Build();
        foreach (string name in uiEffects)
        {
            GameObject? template = null;
            if (LoadAssets.ExistInstance())
            {
                yield return LoadAssets.I.InstantiateGameObjectAsync(bundleName, name, false, false, t => template = t);
            }
            else
            {
                var op = ContentBundleManager.LoadAssetAsync(bundleName, name);
                while (!op.IsDone()) yield return null;
                template = op.GetAsset<GameObject>();
            }
            if (template is null || template.GetComponent<StubUIEffect>() is null)
                LogBattle.LogError("The UI effect {0} has no template in the bundle {1}.", name, bundleName);
            else templates[name] = template;
        }
    }

    public IUIEffect? GetUIEffect(string name)
    {
        if (!templates.TryGetValue(name, out var template) || !template.Exists()) return null;
        var go = Object.Instantiate(template);
        go.name = name;
        if (canvas.Exists()) go.transform.SetParent(canvas!.transform, false);
        var effect = go.GetComponent<StubUIEffect>()!;
        effect.Build();
        return effect;
    }

    public bool PlayNotice(NotiQueueItem item, Action<NotiQueueItem> onEnd) => false;

    // No particle pools and no screen filters here: the crafts play none.
    public IParticleEffect? GetParticleEffect(string name) => null;

    public IPooledEffect? PlayCameraFilter(string filter, float seconds) => null;

    public override void OnDestroy()
    {
        if (canvas.Exists()) Destroy(canvas!);
    }
}

/// <summary>
/// A UI effect drawn from its template's values: a plate with one text and, when named, one button. Hidden
/// until played, destroyed on release.
/// </summary>
public sealed class StubUIEffect : MonoBehaviour, IUIEffect
{
    public Anchor anchor = Anchor.Center;
    public Vector2 position;
    public Vector2 size = new(640, 240);
    /// <summary>The plate's colour, RGBA.</summary>
    public Vector4 color = new(0.05f, 0.06f, 0.1f, 0.82f);
    public bool blocksPointer;
    public string textName = "Text";
    public Vector2 textPosition;
    /// <summary>The text stretches over the plate; this much beyond it (negative: inside).</summary>
    public Vector2 textSize;
    public int fontSize = 26;
    public Vector4 textColor = Vector4.One;
    /// <summary>No button when empty.</summary>
    public string buttonName = "";
    public string buttonTextKey = "";
    public Anchor buttonAnchor = Anchor.BottomCenter;
    public Vector2 buttonPosition;
    public Vector2 buttonSize = new(280, 56);
    public int buttonFontSize = 24;

    bool built;

    static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Makes the plate, its text and its button under this object, once.</summary>
    public void Build()
    {
        if (built) return;
        built = true;
        var rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rect.Stretch();
        var plate = new Panel("Plate") { Anchor = anchor, Position = position, Size = size, Color = ToColor(color), BlocksPointer = blocksPointer };
        plate.With(new Label(textName) { Anchor = Anchor.Stretch, Position = textPosition, Size = textSize, FontSize = fontSize, Color = ToColor(textColor) });
        if (buttonName.Length > 0)
            plate.With(new PushButton(buttonName) { Anchor = buttonAnchor, Position = buttonPosition, Size = buttonSize, TextKey = buttonTextKey, FontSize = buttonFontSize });
        plate.Build(transform);
    }

    public void SetText(string? child, string text)
    {
        Build();
        foreach (var t in gameObject.GetComponentsInChildren<Text>(true))
        {
            if (child is not null && t.gameObject.name != child) continue;
            t.text = text;
            return;
        }
        LogBattle.LogWarning("The UI effect {0} has no text {1}.", gameObject.name, child ?? "");
    }

    public void OnClick(Action action)
    {
        Build();
        gameObject.GetComponentInChildren<Button>(true)?.onClick.AddListener(() => action());
    }

    public void Play()
    {
        Build();
        gameObject.SetActive(true);
    }

    public void Release() => Destroy(gameObject);
}
