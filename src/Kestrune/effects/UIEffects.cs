using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework;

namespace Kestrune.Effects;

/// <summary>
/// An effect shown for a time on one of the battle UI's effect layers (a damage number, a notice, a
/// panel of the round). It plays at the layer's centre; played for a world point (a damage number), it stands
/// on that point's screen position plus the offset while the point is in front of the camera.
/// </summary>
public class UIEffect : AbstractEffect, IUIEffect
{
    public const string BadLayer = "잘못된 UI 이펙트 레이어 : ";

    public int effectlayerIndex;
    /// <summary>Seconds shown; 0 or less: until its caller releases it.</summary>
    public float playTime = 1f;
    [NonSerialized] protected RectTransform? _rectTransform;
    [NonSerialized] Action? onClick;

    /// <summary>The world point the effect was played for, projected on screen (none for a plain play).</summary>
    [NonSerialized] public Vector2? screenPoint;

    /// <summary>The world point the effect was played for, if any.</summary>
    [NonSerialized] public Vector3? worldPoint;

    public override eEffectType effectType => eEffectType.UiNoti;

    // The anchors it was made with: a play for a world point anchors it at the layer's corner instead.
    [NonSerialized] Vector2 ownAnchorMin, ownAnchorMax;
    [NonSerialized] bool anchorsKept;

    public override void Initialize()
    {
        _rectTransform = GetComponent<RectTransform>();
        if (_rectTransform is null) return;
        ownAnchorMin = _rectTransform.anchorMin;
        ownAnchorMax = _rectTransform.anchorMax;
        anchorsKept = true;
    }

    public void Play() => Play(playTime);

    public void Play(Vector3 worldPosition, Vector2 offsetOnScreen) => Play(worldPosition, offsetOnScreen, playTime);

    /// <summary>Works out the screen point of the world point plus the offset, then plays as <see cref="Play(float)"/>.</summary>
    public virtual void Play(Vector3 worldPosition, Vector2 offsetOnScreen, float time)
    {
        worldPoint = worldPosition;
        screenPoint = null;
        var cam = Camera.main;
        bool inFront = false;
        if (cam.Exists())
        {
            var p = cam!.WorldToScreenPoint(worldPosition);
            screenPoint = new Vector2(p.X, p.Y) + offsetOnScreen;
            inFront = p.Z > 0f && float.IsFinite(p.X + p.Y);
        }
        Play(time);
        if (inFront && gameObject.activeSelf && _rectTransform.Exists()) Kestrune.Hud.HudView.Place(_rectTransform!, screenPoint!.Value);
    }

    public virtual void Play(float time)
    {
        if (!EffectManager.ExistInstance()) return;
        var layers = EffectManager.I.uiEffectLayerList;
        if (effectlayerIndex < 0 || effectlayerIndex >= layers.Count)
        {
            CDebug.LogError(BadLayer + gameObject.name);
            return;
        }
        transform.SetParent(layers[effectlayerIndex], false);
        gameObject.SetActive(true);
        transform.localScale = Vector3.One;
        if (_rectTransform.Exists())
        {
            if (anchorsKept)
            {
                _rectTransform!.anchorMin = ownAnchorMin;
                _rectTransform.anchorMax = ownAnchorMax;
            }
            _rectTransform!.anchoredPosition = Vector2.Zero;
        }
        if (time > 0f) EndAfter(time);
    }

    /// <summary>Sets the text of the child <paramref name="child"/>, or of the first text when none is named.</summary>
    public void SetText(string? child, string text)
    {
        // PERF: a damage number sets its text on every hit: the texts are listed into one kept list (main thread only).
        var texts = keptTexts;
        GetComponentsInChildren(true, texts);
        try
        {
            foreach (var t in texts)
            {
                if (child is not null && t.gameObject.name != child) continue;
                t.text = text;
                return;
            }
        }
        finally
        {
            texts.Clear();
        }
        LogBattle.LogWarning("The UI effect {0} has no text {1}.", gameObject.name, child ?? "");
    }

    static readonly List<Text> keptTexts = [];

    public void OnClick(Action action)
    {
        onClick = action;
        var button = GetComponentInChildren<Button>(true);
        if (button is null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(Click);
    }

    void Click() => onClick?.Invoke();

    public override void Release()
    {
        onClick = null;
        screenPoint = null;
        worldPoint = null;
        base.Release();
    }
}

/// <summary>
/// A UI effect with its own animation: it always plays for its own time, whatever the caller asks.
/// Until the battle UI's animator lands the animation is a stand-in that only scales the effect in.
/// </summary>
public sealed class UIAnimateEffect : UIEffect
{
    const float ScaleInSeconds = 0.15f;

    // PERF: shown for every hit. The scale-in is stepped by the frame while it runs (no routine per play); the
    // time it has run, below 0 when none runs. Deactivation stops it, as it would a routine.
    [NonSerialized] float scaleIn = -1f;

    public override void Play(float time)
    {
        base.Play(playTime);
        if (!gameObject.activeInHierarchy) return;
        scaleIn = 0f;
        ScaleInStep();
    }

    public override void Update()
    {
        if (scaleIn < 0f) return;
        scaleIn += Time.deltaTime;
        ScaleInStep();
    }

    void ScaleInStep()
    {
        if (scaleIn < ScaleInSeconds)
        {
            transform.localScale = Vector3.One * (0.6f + 0.4f * scaleIn / ScaleInSeconds);
            return;
        }
        transform.localScale = Vector3.One;
        scaleIn = -1f;
    }

    public override void OnDisable()
    {
        scaleIn = -1f;
        base.OnDisable();
    }

    public override void Release()
    {
        scaleIn = -1f;
        base.Release();
    }
}
