/*
 * Drives UI objects from a clip's tracks while an animator state plays. State entry and each
 * update go through Sample, which turns the state's time into 0..1 and hands it to Apply; Apply
 * writes one value per track to the object that track names. Resolve looks those objects up and
 * caches them in an array parallel to the clip's tracks, so index i means the same track in both.
 * Apply can also be called directly with a time of the caller's choosing.
 */
using System.Numerics;
using Kestrune.Engine.Animation;

namespace Kestrune.Engine.UI;

/// <summary>
/// Plays a <see cref="UIClip"/> while its state plays: samples it on the state's entry and on every update.
/// Each animator has its own copy, so the targets and the offsets' base positions are per object.
/// </summary>
public sealed class UIClipBehaviour : StateMachineBehaviour
{
    public UIClip? clip;

    // Filled on the first sample of this animator's copy (the copy is shallow: start from none).
    Target[]? targets;

    /// <summary>
    /// An entry left at its default, with a null Object, stands for a track whose object was not
    /// found; Apply skips it.
    /// </summary>
    struct Target
    {
        public GameObject? Object;
        public RectTransform? Rect;
        public CanvasGroup? Group;
        public Graphic? Graphic;
        /// <summary>
        /// Offsets are added to this stored position, not to the current one, so repeated samples
        /// do not pile up.
        /// </summary>
        public Vector2 Base;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Sample(animator, stateInfo);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Sample(animator, stateInfo);

    void Sample(Animator animator, in AnimatorStateInfo state)
    {
        if (clip == null) return;
        float t = state.normalizedTime;
        // A loop keeps only the fraction, so 2.25 gives 0.25 and exactly 1 gives 0; without a loop
        // 2.25 is held at 1, the clip's end.
        t = state.loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        Apply(animator.gameObject, t);
    }

    /// <summary>Sets every track's value at normalised time <paramref name="t"/> on <paramref name="root"/>.</summary>
    public void Apply(GameObject root, float t)
    {
        if (clip == null) return;
        var tracks = clip.Tracks;
        // Looks the objects up again only when the track count differs from the cached array's;
        // doing so also takes new base positions from where the objects then stand.
        if (targets == null || targets.Length != tracks.Count) targets = Resolve(root, tracks);
        for (int i = 0; i < tracks.Count; i++)
        {
            ref var target = ref targets[i];
            if (target.Object is not { } go || go.destroyed) continue;
            var v = tracks[i].Evaluate(t);
            switch (tracks[i].Property)
            {
                case UIClipProperty.Alpha:
                    if (target.Group != null) target.Group.alpha = v.X;
                    else if (target.Graphic != null)
                    {
                        var c = target.Graphic.color;
                        target.Graphic.color = new Color(c.r, c.g, c.b, v.X);
                    }
                    break;
                case UIClipProperty.Scale:
                    go.transform.localScale = new Vector3(v.X, v.X, 1f);
                    break;
                case UIClipProperty.Offset:
                    if (target.Rect != null) target.Rect.anchoredPosition = target.Base + new Vector2(v.X, v.Y);
                    break;
                case UIClipProperty.Color:
                    if (target.Graphic != null) target.Graphic.color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                case UIClipProperty.Fill:
                    if (target.Graphic is Image image) image.fillAmount = v.X;
                    break;
                case UIClipProperty.Active:
                    // Before the track's own start the object keeps the active state it has; the
                    // other properties are written from the first sample.
                    if (t < tracks[i].Start) break;
                    bool on = v.X >= 0.5f;
                    if (go.activeSelf != on) go.SetActive(on);
                    break;
            }
        }
    }

    static Target[] Resolve(GameObject root, IReadOnlyList<UIClip.Track> tracks)
    {
        var result = new Target[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            // An empty path means the root itself. Any other path is compared whole with object
            // names, not split into steps.
            var go = tracks[i].Path.Length == 0 ? root : FindDescendant(root.transform, tracks[i].Path)?.gameObject;
            if (go == null)
            {
                Debug.LogWarning($"UI clip: '{root.name}' has no '{tracks[i].Path}'.");
                // The slot stays at its default, so the warning comes once per lookup, not once
                // per frame.
                continue;
            }
            var rect = go.GetComponent<RectTransform>();
            result[i] = new Target
            {
                Object = go,
                Rect = rect,
                Group = go.GetComponent<CanvasGroup>(),
                Graphic = go.GetComponent<Graphic>(),
                Base = rect != null ? rect.anchoredPosition : Vector2.Zero,
            };
        }
        return result;
    }

    /// <summary>
    /// Tests the direct children before going deeper, so a direct child wins over a deeper
    /// namesake; below that, the first sibling's whole subtree is searched before the next one's.
    /// </summary>
    static Transform? FindDescendant(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.name == name) return c;
        }
        for (int i = 0; i < parent.childCount; i++)
        {
            var found = FindDescendant(parent.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
