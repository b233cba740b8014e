/*
 * Holds three character looks: the flame, the infrared highlight and the hyper-stealth dissolve.
 * Each has a factory, which fixes whom it targets and creates instances, and an instance, which
 * works on a character's renderers. Apply takes a snapshot of the renderers before changing
 * anything, and Restore puts it back and then calls onEnd. Flame and infrared finish within the
 * call; hyper-stealth restores through a coroutine on the factory's owner, so its onEnd may come
 * frames later. ResultMat describes a look as a snapshot without touching the renderers.
 */
using System.Collections;
using System.Text;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;

namespace Kestrune.Effects;

/// <summary>The burning material.</summary>
public sealed class FlameEffectMaterialFactory(Material? change, AbstractPlayer? owner)
    : EffectMaterialFactory(owner, EffectMaterialChangeTarget.Owner, change)
{
    /// <summary>
    /// Passes the change material on as it is; the instance makes the copies, so the factory's own
    /// material is not altered.
    /// </summary>
    public override EffectMaterialInstance CreateInstance() => new FlameEffectMaterialInstance(InstID, Change);
}

/// <summary>Gives every renderer a copy of the flame material without a property block.</summary>
public sealed class FlameEffectMaterialInstance(int instID, Material? change) : EffectMaterialInstance(EffectMaterialType.FlameBuff, instID)
{
    /// <summary>
    /// The snapshot comes first, because the loop replaces the very materials it has to record.
    /// </summary>
    public override void Apply(AbstractModelPlayer player, Renderer[] renderers)
    {
        Overwrite(new EffectMaterialSnapshot(renderers));
        foreach (var r in renderers)
        {
            // Values in a property block override the material's own, so a block left from an
            // earlier look would tint or hide the flame.
            r.SetPropertyBlock(null);
            r.sharedMaterial = change is null ? null : new Material(change);
        }
    }

    public override void Restore(AbstractModelPlayer player, Renderer[] renderers, Action onEnd)
    {
        var o = org;
        // A mismatch means the renderers changed between Apply and Restore. It is only logged,
        // with both lists by name, and the restore goes ahead; a destroyed renderer shows as an
        // empty name between commas.
        if (o is not null && o.mat.Length != renderers.Length)
        {
            var text = new StringBuilder("FlameEffectMaterialInstance - renderer:{");
            foreach (var r in renderers) text.Append(r.Exists() ? r.gameObject.name : "").Append(',');
            text.Append("}, org:{");
            foreach (var m in o.mat) text.Append(m?.name ?? "").Append(',');
            text.Append('}');
            CDebug.LogError(text.ToString());
        }
        // With no snapshot there is nothing to put back, but onEnd is still called, so a waiting
        // caller is not left hanging.
        o?.Restore(renderers);
        onEnd();
    }

    /// <summary>
    /// Only the number of renderers matters here; new copies are made on each call.
    /// </summary>
    public override EffectMaterialSnapshot? ResultMat(Renderer[] renderers)
    {
        var mats = new Material?[renderers.Length];
        for (int i = 0; i < mats.Length; i++) mats[i] = change is null ? null : new Material(change);
        return new EffectMaterialSnapshot(mats);
    }
}

/// <summary>The see-through highlight of enemies while the infrared sensor runs (no material is drawn).</summary>
public sealed class InfraredSensorEffectMaterialFactory(Material? change, AbstractPlayer? owner)
    : EffectMaterialFactory(owner, EffectMaterialChangeTarget.Enemies, change)
{
    /// <summary>
    /// The change material is not handed on, since the instance works by highlight alone.
    /// </summary>
    public override EffectMaterialInstance CreateInstance() => new InfraredSensorEffectMaterialInstance(InstID);
}

/// <summary>
/// Switches the model's highlight on and off and leaves the materials as they are.
/// </summary>
public sealed class InfraredSensorEffectMaterialInstance(int instID) : EffectMaterialInstance(EffectMaterialType.InfraredSensor, instID)
{
    /// <summary>
    /// Nothing is drawn over the materials, yet the snapshot is needed: Restore and Stop use it,
    /// and ResultMat returns it as this effect's look.
    /// </summary>
    public override void Apply(AbstractModelPlayer player, Renderer[] renderers)
    {
        Overwrite(new EffectMaterialSnapshot(renderers));
        player.HighlightOn();
    }

    public override void Restore(AbstractModelPlayer player, Renderer[] renderers, Action onEnd)
    {
        org?.Restore(renderers);
        player.HighlightOff();
        onEnd();
    }

    /// <summary>
    /// The same undoing as Restore, but without a callback.
    /// </summary>
    public override void Stop(AbstractModelPlayer player, Renderer[] renderers)
    {
        org?.Restore(renderers);
        player.HighlightOff();
    }

    public override void Reapply(AbstractModelPlayer player, Renderer[] renderers) => player.HighlightOn();

    public override EffectMaterialSnapshot? ResultMat(Renderer[] renderers) => org;
}

/// <summary>The hyper-stealth dissolve: curves over the dissolve time, its speed, and the change material.</summary>
public sealed class HyperStealthEffectMaterialFactory(AbstractPlayer? owner, Material? change, AnimationCurve dissolveCurve, AnimationCurve fresnelPower, float time, float speed)
    : EffectMaterialFactory(owner, EffectMaterialChangeTarget.Owner, change)
{
    /// <summary>
    /// Both curves are read by the instance at each dissolve step, and at the value of time for the
    /// finished look.
    /// </summary>
    public AnimationCurve dissolveCurve { get; } = dissolveCurve;
    public AnimationCurve fresnelPower { get; } = fresnelPower;
    public float time { get; } = time;
    public float speed { get; } = speed;

    public override EffectMaterialInstance CreateInstance() => new HyperStealthEffectMaterialInstance(InstID, this);
}

/// <summary>
/// Dissolves the character into invisibility; other players' renderers are switched off once it is
/// done, the local player keeps seeing himself. A dissolve lasts time × exposure / speed seconds.
/// </summary>
public sealed class HyperStealthEffectMaterialInstance(int instID, HyperStealthEffectMaterialFactory factory)
    : EffectMaterialInstance(EffectMaterialType.HyperStealth, instID)
{
    /// <summary>
    /// Cleared and refilled at each step, then set on all the renderers, so they dissolve in
    /// unison.
    /// </summary>
    readonly MaterialPropertyBlock block = new();
    /// <summary>
    /// The renderers last given to Apply or Restore, kept because Exposure and EndRestore receive
    /// none.
    /// </summary>
    Renderer[] restoreRenderer = [];
    Action? restoreOnEnd;
    Coroutine? routine;
    /// <summary>
    /// The behaviour that started the coroutine, remembered because a coroutine has to be stopped
    /// on its own host.
    /// </summary>
    MonoBehaviour? routineHost;
    /// <summary>
    /// Progress from 0 to 1, not seconds.
    /// </summary>
    float dissolveElapsedTime;

    /// <summary>
    /// Stays true until the restore's callback has returned, so the callback still sees it set.
    /// </summary>
    public bool isRestoring { get; private set; }

    /// <summary>A dissolve is under way.</summary>
    public bool IsDissolving => routine is not null;

    /// <summary>
    /// A null player or a model that is not an AbstractPlayer counts as not remote, so its
    /// renderers are never switched off.
    /// </summary>
    static bool IsRemote(AbstractModelPlayer? player) => player is AbstractPlayer p && !p.IsLocal;

    static void Enable(Renderer[] renderers, bool on)
    {
        foreach (var r in renderers)
            if (r.Exists()) r.enabled = on;
    }

    /// <summary>
    /// Order matters: the snapshot is read again in the loop for each main texture, which keeps the
    /// character's own skin on the dissolving copy. Remote renderers are switched off only by the
    /// callback, once the dissolve has played.
    /// </summary>
    public override void Apply(AbstractModelPlayer player, Renderer[] renderers)
    {
        Overwrite(new EffectMaterialSnapshot(renderers));
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            r.SetPropertyBlock(null);
            var copy = factory.Change is null ? new Material(Shader.lit) : new Material(factory.Change);
            copy.SetTexture(MaterialProps.MainTex, org!.mat.Length > i ? org.mat[i]?.mainTexture : null);
            r.sharedMaterial = copy;
        }
        restoreRenderer = renderers;
        Dissolve(false, renderers, () => { if (IsRemote(player)) Enable(renderers, false); }, 1f);
    }

    /// <summary>Briefly reveals a stealthed player: it fades back out over the dissolve time × <paramref name="time"/>.</summary>
    public void Exposure(AbstractPlayer player, float time)
    {
        // Remote renderers are off while stealthed, so they must come on before the dissolve can
        // be seen; the callback hides them again. The local player's stay on throughout.
        bool remote = !player.IsLocal;
        if (remote) Enable(restoreRenderer, true);
        Dissolve(false, restoreRenderer, () => { if (remote) Enable(restoreRenderer, false); }, time);
    }

    /// <summary>
    /// Only one dissolve runs at a time: a new one stops the one before, whose onEnd is then not
    /// called. When no coroutine can run, onEnd is called before this method returns, so callers
    /// must have their state ready beforehand.
    /// </summary>
    void Dissolve(bool isReverse, Renderer[] renderers, Action onEnd, float exposureTime)
    {
        dissolveElapsedTime = 0f;
        if (routine is not null && routineHost.Exists()) routineHost!.StopCoroutine(routine);
        routine = null;
        var owner = factory.Owner;
        // A dissolve that cannot advance (no time, no speed, no exposure) would never end: it ends at once.
        if (owner is null || !owner.gameObject.activeInHierarchy || !(factory.time > 0f) || !(factory.speed > 0f) || !(exposureTime > 0f)
            || !float.IsFinite(factory.time) || !float.IsFinite(factory.speed) || !float.IsFinite(exposureTime))
        {
            // Warns only about unusable numbers; a missing or inactive owner ends the dissolve
            // silently.
            if (owner is not null && owner.gameObject.activeInHierarchy)
                CDebug.LogWarning($"HyperStealth dissolve ends at once: time {factory.time}, speed {factory.speed}, exposure {exposureTime}");
            onEnd();
            return;
        }
        routineHost = owner;
        routine = owner.StartCoroutine(DissolveUpdate(isReverse, renderers, onEnd, exposureTime));
    }

    IEnumerator DissolveUpdate(bool isReverse, Renderer[] renderers, Action onEnd, float exposureTime)
    {
        while (true)
        {
            float te = isReverse ? MathF.Max(factory.time - dissolveElapsedTime, 0f) : MathF.Min(dissolveElapsedTime, factory.time);
            block.Clear();
            block.SetFloat(MaterialProps.DissolveAmount, factory.dissolveCurve.Evaluate(te));
            block.SetFloat(MaterialProps.FresnelPower, factory.fresnelPower.Evaluate(te));
            foreach (var r in renderers)
                if (r.Exists()) r.SetPropertyBlock(block);
            // Reaches 1 after time × exposure / speed seconds. With time 2, speed 4 and exposure
            // 1, a frame of 0.1 s adds 0.2, so the dissolve takes half a second.
            dissolveElapsedTime += factory.speed * (Time.deltaTime / factory.time) / exposureTime;
            if (dissolveElapsedTime >= 1f)
            {
                // Cleared before the callback, so that a dissolve started from within onEnd keeps
                // its own routine.
                routine = null;
                onEnd();
                yield break;
            }
            yield return null;
        }
    }

    public override void Restore(AbstractModelPlayer player, Renderer[] renderers, Action onEnd)
    {
        // All the state is set before Dissolve, which may finish at once and call EndRestore
        // immediately. Remote renderers are switched on first so that the reappearing can be seen.
        isRestoring = true;
        if (IsRemote(player)) Enable(renderers, true);
        restoreRenderer = renderers;
        restoreOnEnd = onEnd;
        Dissolve(true, renderers, EndRestore, 1f);
    }

    void EndRestore()
    {
        org?.Restore(restoreRenderer);
        // Taken and cleared before the call, so it runs once: if the callback itself calls Stop,
        // EndRestore runs again but finds null.
        var end = restoreOnEnd;
        restoreOnEnd = null;
        end?.Invoke();
        isRestoring = false;
    }

    /// <summary>
    /// A restore in progress is completed on the spot, callback included. Otherwise a remote
    /// player's renderers are switched back on and the materials stay as they are.
    /// </summary>
    public override void Stop(AbstractModelPlayer player, Renderer[] renderers)
    {
        if (routine is not null && routineHost.Exists()) routineHost!.StopCoroutine(routine);
        routine = null;
        if (isRestoring) EndRestore();
        else if (IsRemote(player)) Enable(renderers, true);
    }

    /// <summary>
    /// Hides a remote player at once, with no new dissolve.
    /// </summary>
    public override void Reapply(AbstractModelPlayer player, Renderer[] renderers)
    {
        if (IsRemote(player)) Enable(renderers, false);
    }

    public override EffectMaterialSnapshot? ResultMat(Renderer[] renderers)
    {
        var mats = new Material?[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            var copy = factory.Change is null ? new Material(Shader.lit) : new Material(factory.Change);
            // Takes the texture from the renderer's current material, where Apply uses the
            // snapshot, so this works without an earlier Apply.
            copy.SetTexture(MaterialProps.MainTex, renderers[i].sharedMaterial?.mainTexture);
            mats[i] = copy;
        }
        var s = new EffectMaterialSnapshot(mats);
        // The dissolve values go into the snapshot's own block, leaving the one used by the
        // running dissolve untouched.
        s.block.SetFloat(MaterialProps.DissolveAmount, factory.dissolveCurve.Evaluate(factory.time));
        s.block.SetFloat(MaterialProps.FresnelPower, factory.fresnelPower.Evaluate(factory.time));
        return s;
    }
}
