using System.Numerics;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>
/// The base of every character model: the gender model and its costume, the renderer list, the stack
/// of material effects (only entry 0 acts on the renderers; every entry keeps in <c>org</c> what shows
/// once it goes), the see-through highlight, the blob shadow and the points others aim at.
/// </summary>
public class AbstractModelPlayer : MonoBehaviour
{
    public const float HighlightFade = 0.25f;

    [NonSerialized] public List<EffectMaterialInstance> appliedEffectMaterial = [];
    [NonSerialized] Renderer[] _renderers = [];
    [NonSerialized] public Bounds cachedBounds;
    public CHARACTER_CLASS charClass;
    public Animator? animator;
    public Transform? wirehookCatchTransform;
    public Vector3 wirehookCatchOffset;
    public Transform? _transformForAutoTarget;
    public PartsAttachPointData? partsAttachPoints;
    public Transform? taserShorkParent;
    public Highlighter? highlightableObject;
    public GameObject? shadow;

    public Renderer[] renderers => _renderers;

    public Vector3 Position => transform.position;

    public Transform transformForAutoTarget
    {
        get => _transformForAutoTarget.Exists() ? _transformForAutoTarget! : transform;
        set => _transformForAutoTarget = value;
    }

    /// <summary>Puts a gender model under the character (local pose kept) and takes its points.</summary>
    public void SetModel(GameObject model)
    {
        model.transform.SetParent(transform, false);
        model.SetActive(true);
        partsAttachPoints = model.GetComponent<PartsAttachPointData>();
        animator = model.GetComponent<Animator>();
        // The template's own head object, a direct child; the model's head bone of the same name is an
        // ancestor of the hair point and stays in the skeleton (a lobby figure has only the bone).
        var head = transform.Find("Head");
        var hair = partsAttachPoints?.GetAttachTransform(CostumePartsType.Hair);
        if (head is not null && hair is not null)
        {
            head.SetParent(hair, false);
            head.localPosition = Vector3.Zero;
        }
        var bust = partsAttachPoints?.GetAttachTransform(CostumePartsType.Bust);
        taserShorkParent = bust;
        wirehookCatchTransform = bust;
        _transformForAutoTarget = bust;
        shadow = GameObjectFinder.Find(gameObject, "shadow");
        highlightableObject = GetComponentInChildren<Highlighter>(true);
    }

    /// <summary>Puts on every part of the costume made for the model's gender.</summary>
    public void Dress(PlayerCostume? costume)
    {
        if (costume is null || partsAttachPoints is null) return;
        foreach (var part in costume.Costumes)
            if (part.GenderType == partsAttachPoints.GenderType) AttachCostume(part);
    }

    /// <summary>
    /// Puts one hair, face or body part on its attach point's renderer: its mesh and material. A skinned part's
    /// root bone is the attach point and its bones are found by name under the point's parent (one the model
    /// lacks follows the root bone). Other slots are skipped.
    /// </summary>
    public void AttachCostume(CostumePartsData part)
    {
        if (part.PartsType is not (CostumePartsType.Hair or CostumePartsType.Face or CostumePartsType.Body)) return;
        var point = partsAttachPoints?.GetAttachPoint(part.PartsType);
        var r = point?.Renderer;
        if (point?.AttachTransform is not { } at || r is null || part.mesh is null) return;
        r.sharedMaterial = part.material;
        var skin = at.GetComponent<CostumeSkin>();
        if (part is SkinnedCostumePartsData skinned)
        {
            var search = (at.parent ?? at).gameObject;
            var bones = new Transform[skinned.bones.Length];
            for (int i = 0; i < bones.Length; i++) bones[i] = GameObjectFinder.Find(search, skinned.bones[i])?.transform ?? at;
            (skin ?? at.gameObject.AddComponent<CostumeSkin>()).Bind(part.mesh, at, bones, skinned.boneWeights);
            return;
        }
        if (skin is not null) Destroy(skin);
        var filter = at.GetComponent<MeshFilter>() ?? at.gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = part.mesh;
    }

    /// <summary>The object <paramref name="name"/>: the parent itself, else the first depth-first match in child order.</summary>
    public static Transform? FindChildByName(Transform? parent, string name)
    {
        if (parent is null) return null;
        if (parent.name == name) return parent;
        for (int i = 0; i < parent.childCount; i++)
            if (FindChildByName(parent.GetChild(i), name) is { } t) return t;
        return null;
    }

    /// <summary>Every mesh renderer under the character, inactive ones included, and the union of their bounds.</summary>
    public void UpdateRendererComponents()
    {
        _renderers = GetComponentsInChildren<MeshRenderer>(true);
        if (_renderers.Length == 0)
        {
            cachedBounds = new Bounds(transform.position, Vector3.Zero);
            return;
        }
        var b = _renderers[0].bounds;
        for (int i = 1; i < _renderers.Length; i++) b.Encapsulate(_renderers[i].bounds);
        cachedBounds = b;
    }

    /// <summary>Inserts a layer by its type; a newer layer of a type lies above the older ones.</summary>
    public void ChangeMaterial(EffectMaterialInstance layer)
    {
        var stack = appliedEffectMaterial;
        if (stack.Count == 0)
        {
            stack.Add(layer);
            layer.Apply(this, _renderers);
            return;
        }
        int i = 0;
        while (i < stack.Count && stack[i].Type < layer.Type) i++;
        if (i == 0)
        {
            stack[0].Stop(this, _renderers);
            stack.Insert(0, layer);
            layer.Apply(this, _renderers);
            return;
        }
        layer.Overwrite(stack[i - 1].org);
        stack[i - 1].Overwrite(layer.ResultMat(_renderers));
        stack.Insert(i, layer);
    }

    /// <summary>Removes the layer with that id; the drawn one may fade out before it leaves the stack.</summary>
    public void RestoreMaterial(int instID)
    {
        var stack = appliedEffectMaterial;
        int i = stack.FindIndex(e => e.InstID == instID);
        if (i < 0) return;
        var entry = stack[i];
        if (i > 0)
        {
            stack[i - 1].Overwrite(entry.org);
            stack.RemoveAt(i);
            return;
        }
        entry.Restore(this, _renderers, () =>
        {
            stack.Remove(entry);
            if (stack.Count > 0) stack[0].Reapply(this, _renderers);
        });
    }

    /// <summary>Removes every layer; a top layer still fading out is stopped.</summary>
    public void ClearMaterial()
    {
        for (int i = appliedEffectMaterial.Count - 1; i >= 0; i--)
            if (i < appliedEffectMaterial.Count) RestoreMaterial(appliedEffectMaterial[i].InstID);
        if (appliedEffectMaterial.Count > 0) appliedEffectMaterial[0].Stop(this, _renderers);
    }

    public bool IsAppliedEffectMaterial(EffectMaterialType type)
    {
        foreach (var e in appliedEffectMaterial)
            if (e.Type == type) return true;
        return false;
    }

    public T? GetEffectMaterial<T>() where T : EffectMaterialInstance
    {
        foreach (var e in appliedEffectMaterial)
            if (e is T t) return t;
        return null;
    }

    /// <summary>The see-through outline on, over walls and without occluders, fading in.</summary>
    public void HighlightOn()
    {
        if (!highlightableObject.Exists()) return;
        highlightableObject!.ReinitMaterials();
        highlightableObject.seeThrough = true;
        highlightableObject.ConstantOn(HighlightFade);
    }

    public void HighlightOff()
    {
        if (!highlightableObject.Exists()) return;
        highlightableObject!.ReinitMaterials();
        highlightableObject.ConstantOff(HighlightFade);
    }

    public void ShowShadow(bool show)
    {
        if (shadow.Exists()) shadow!.SetActive(show);
    }
}
