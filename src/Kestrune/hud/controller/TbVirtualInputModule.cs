using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.UI;
using Kestrune.Framework;

namespace Kestrune.Hud;

/// <summary>
/// The touch-input hub of a scene: the named axes, the three key buffers and the mask of control layers.
/// Handlers set keys into the unapplied buffer at any time; at the start of each fixed step the buffers move
/// on (previous = current, current = unapplied), so key readers see a key that stays down as just down for
/// exactly one fixed step. Before each Update it resets the axes nobody holds, then runs every live control's
/// GUI step, then their frame steps, so the game's Update reads this frame's axes. Main thread only.
/// </summary>
public sealed class TbVirtualInputModule : TPlacedSingleton<TbVirtualInputModule>, Kestrune.Battle.IVirtualInputHub
{
    sealed class Steps(TbVirtualInputModule hub) : IFrameSystem
    {
        public void BeforeFixedStep() => hub.SwapBuffers();
        public void BeforeUpdate() => hub.StepControls();
    }

    [NonSerialized] readonly Dictionary<string, TbAxis> axes = new(StringComparer.Ordinal);
    [NonSerialized] readonly List<TbAxis> axisList = new(8);
    [NonSerialized] Steps? steps;
    [NonSerialized] TbAbstractVirtualController[] snapshot = new TbAbstractVirtualController[16];
    eKey _keyBufferOld;
    eKey _keyBuffer;
    eKey _keyBufferUnapplied;
    UIControllerLayerType _ignoreLayerMask;

    /// <summary>Gain on game-pad stick input of the drag pads.</summary>
    public float GamePadSpeedFactor { get; set; } = 1f;

    public Canvas? canvas { get; private set; }

    public RectTransform? rectTransform { get; private set; }

    public UIControllerLayerType ignoreLayerMask => _ignoreLayerMask;

    public override void Awake()
    {
        base.Awake();
        canvas = gameObject.GetComponentInParent<Canvas>();
        rectTransform = gameObject.GetComponent<RectTransform>();
    }

    public override void OnEnable()
    {
        steps ??= new Steps(this);
        FrameSystems.Add(steps);
    }

    public override void OnDisable()
    {
        if (steps is not null) FrameSystems.Remove(steps);
    }

    public override void OnDestroy()
    {
        if (steps is not null) FrameSystems.Remove(steps);
        base.OnDestroy();
    }

    // ---- axes ----

    /// <summary>The axis of that name; an unknown name gets a new axis with this rotation (a known one keeps its own).</summary>
    public TbAxis NewAxis(string axisName, Quaternion rotation)
    {
        if (axes.TryGetValue(axisName, out var axis)) return axis;
        axis = new TbAxis(rotation);
        AddAxis(axisName, axis);
        return axis;
    }

    /// <exception cref="ArgumentException">The name is registered already.</exception>
    public void AddAxis(string axisName, TbAxis axis)
    {
        axes.Add(axisName, axis);
        axisList.Add(axis);
    }

    /// <exception cref="KeyNotFoundException">An unknown name, unless <paramref name="nullAble"/>.</exception>
    public TbAxis? GetAxis(string axisName, bool nullAble = false)
    {
        if (axes.TryGetValue(axisName, out var axis)) return axis;
        return nullAble ? null : throw new KeyNotFoundException($"No touch axis named \"{axisName}\".");
    }

    public void SetAxis(string axisName, Vector2 value) => GetAxis(axisName)!.SetAxis(value);

    public void ResetAxis(string axisName) => GetAxis(axisName)!.Reset();

    // ---- keys ----

    public void SetKey(eKey key, bool isResetBuffer = false)
    {
        if (isResetBuffer) _keyBufferUnapplied = eKey.nothing;
        _keyBufferUnapplied |= key;
    }

    public void UnSetKey(eKey key) => _keyBufferUnapplied &= ~key;

    public void ResetBuffer() => _keyBufferUnapplied = eKey.nothing;

    public bool IsKeyDown(eKey key) => (_keyBuffer & key) != 0;

    public bool IsKeyJustDown(eKey key) => (_keyBufferOld & key) == 0 && (_keyBuffer & key) != 0;

    public bool IsKeyJustUp(eKey key) => (_keyBufferOld & key) != 0 && (_keyBuffer & key) == 0;

    public bool IsAnyKeyDown() => _keyBuffer != eKey.nothing;

    /// <summary>The keys controls have set since the last fixed step (what the next step will read).</summary>
    public eKey unappliedKeys => _keyBufferUnapplied;

    // ---- layers ----

    public void SetIgnoreLayerMask(UIControllerLayerType mask, bool isReset = false) =>
        _ignoreLayerMask = isReset ? mask : _ignoreLayerMask | mask;

    public void UnsetIgnoreLayerMask(UIControllerLayerType mask) => _ignoreLayerMask &= ~mask;

    public void SetIgnoreLayerMaskAll() => _ignoreLayerMask = UIControllerLayerType.Everything;

    public void ResetIgnoreLayerMask() => _ignoreLayerMask = UIControllerLayerType.Nothing;

    public bool CheckIgnoreLayerMask(UIControllerLayerType mask) => (_ignoreLayerMask & mask) != 0;

    // ---- steps ----

    void SwapBuffers()
    {
        _keyBufferOld = _keyBuffer;
        _keyBuffer = _keyBufferUnapplied;
    }

    void StepControls()
    {
        for (int i = 0; i < axisList.Count; i++)
            if (axisList[i].referCount == 0) axisList[i].Reset();

        // PERF: a reused copy, so a handler that shows or hides a control does not disturb the walk.
        var live = TbAbstractVirtualController.live;
        int n = live.Count;
        if (snapshot.Length < n) snapshot = new TbAbstractVirtualController[Math.Max(n, snapshot.Length * 2)];
        live.CopyTo(snapshot);
        for (int i = 0; i < n; i++) Guard(snapshot[i], guiStep);
        for (int i = 0; i < n; i++) Guard(snapshot[i], frameStep);
        Array.Clear(snapshot, 0, n);
    }

    static readonly Action<TbAbstractVirtualController> guiStep = static c => c.GuiStep();
    static readonly Action<TbAbstractVirtualController> frameStep = static c => c.FrameStep();

    static void Guard(TbAbstractVirtualController control, Action<TbAbstractVirtualController> step)
    {
        if (!control || !control.isActiveAndEnabled) return;
        try { step(control); }
        catch (Exception e) { Debug.LogException(e, control); }
    }
}
