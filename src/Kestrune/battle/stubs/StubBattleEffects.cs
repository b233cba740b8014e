using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework;

namespace Kestrune.Battle;

// TODO(effects): the effect registry with its pools replaces this; until then the two UI effects of the round
// are plain panels built here, and there are no notice effects (a queued notice is dropped at once).
/// <summary>A stand-in for the effect registry: the round's UI effects "waitForStart" and "disconnectedGame".</summary>
public sealed class StubBattleEffects : MonoBehaviour, IBattleEffects
{
    static readonly Color Frame = new(0.05f, 0.06f, 0.1f, 0.82f);
    static readonly Color Gold = new(1f, 0.86f, 0.45f);

    GameObject? canvas;

    public IEnumerator Initialize()
    {
        canvas = new CanvasNode("UIEffects") { SortOrder = 50 }.Build();
        yield break;
    }

    public IUIEffect? GetUIEffect(string name)
    {
        var root = name switch
        {
            "waitForStart" => new Panel("waitForStart") { Anchor = Anchor.TopCenter, Position = new(0, -120), Size = new(760, 96), Color = Frame, Active = false }.With(
                new Label("Txt_Goal") { Anchor = Anchor.Stretch, Size = new(-40, 0), FontSize = 34, Color = Gold }),
            "disconnectedGame" => new Panel("disconnectedGame") { Anchor = Anchor.Center, Size = new(640, 240), Color = Frame, BlocksPointer = true, Active = false }.With(
                new Label("Text") { Anchor = Anchor.Stretch, Size = new(-60, -110), Position = new(0, 30), FontSize = 26 },
                new PushButton("Button") { Anchor = Anchor.BottomCenter, Position = new(0, 24), Size = new(280, 56), TextKey = "Label/GotoLobby", FontSize = 24 }),
            _ => null,
        };
        if (root is null) return null;
        var go = root.Build(canvas.Exists() ? canvas!.transform : null);
        return go.AddComponent<StubUIEffect>();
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

/// <summary>A built UI effect: texts by child name, the first button, shown on play and destroyed on release.</summary>
public sealed class StubUIEffect : MonoBehaviour, IUIEffect
{
    public void SetText(string? child, string text)
    {
        foreach (var t in gameObject.GetComponentsInChildren<Text>(true))
        {
            if (child is not null && t.gameObject.name != child) continue;
            t.text = text;
            return;
        }
        LogBattle.LogWarning("The UI effect {0} has no text {1}.", gameObject.name, child ?? "");
    }

    public void OnClick(Action action) => gameObject.GetComponentInChildren<Button>(true)?.onClick.AddListener(() => action());

    public void Play() => gameObject.SetActive(true);

    public void Release() => Destroy(gameObject);
}
