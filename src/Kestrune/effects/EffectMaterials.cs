using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>The kinds of material effect, in stack order: a lower value lies above a higher one.</summary>
public enum EffectMaterialType
{
    FlameBuff = 0,
    InfraredSensor = 1,
    HyperStealth = 2,
    Invincible = 3,
    SuperArmor = 4,
}

/// <summary>Who receives a factory's layers.</summary>
[Flags]
public enum EffectMaterialChangeTarget
{
    Owner = 1,
    Enemies = 2,
    Allies = 4,
}

/// <summary>What the renderers show: one material per renderer and the first renderer's property block.</summary>
public sealed class EffectMaterialSnapshot
{
    public Material?[] mat;
    public MaterialPropertyBlock block = new();

    public EffectMaterialSnapshot(Renderer[] renderers)
    {
        mat = new Material?[renderers.Length];
        for (int i = 0; i < renderers.Length; i++) mat[i] = renderers[i].sharedMaterial;
        if (renderers.Length > 0) renderers[0].GetPropertyBlock(block);
    }

    public EffectMaterialSnapshot(Material?[] materials) => mat = materials;

    /// <summary>Puts the materials back pairwise (as far as both reach) and the block, or no block when it is empty.</summary>
    public void Restore(Renderer[] renderers)
    {
        int n = Math.Min(mat.Length, renderers.Length);
        for (int i = 0; i < n; i++)
        {
            if (!renderers[i].Exists()) continue;
            renderers[i].sharedMaterial = mat[i];
            renderers[i].SetPropertyBlock(block.isEmpty ? null : block);
        }
    }
}

/// <summary>Describes one material effect that a player owns; makes one layer per receiving character.</summary>
public abstract class EffectMaterialFactory
{
    static int newInstID;

    protected EffectMaterialFactory(AbstractPlayer? owner, EffectMaterialChangeTarget target, Material? change)
    {
        Owner = owner;
        Target = target;
        Change = change;
        InstID = GetNewInstID();
    }

    /// <summary>Ids count from 1 over the process and are never reused.</summary>
    static int GetNewInstID() => Interlocked.Increment(ref newInstID);

    public AbstractPlayer? Owner { get; set; }

    public int InstID { get; set; }

    public EffectMaterialChangeTarget Target { get; set; }

    public Material? Change { get; set; }

    public abstract EffectMaterialInstance CreateInstance();
}

/// <summary>One layer on a character's material stack; <see cref="org"/> is what shows once it is gone.</summary>
public abstract class EffectMaterialInstance(EffectMaterialType type, int instID)
{
    public EffectMaterialSnapshot? org { get; private set; }

    public EffectMaterialType Type { get; } = type;

    public int InstID { get; } = instID;

    public void Overwrite(EffectMaterialSnapshot? snapshot) => org = snapshot;

    /// <summary>The layer becomes the drawn one on insertion.</summary>
    public virtual void Apply(AbstractModelPlayer player, Renderer[] renderers) { }

    /// <summary>The drawn layer is removed: bring back <see cref="org"/>, then run <paramref name="onEnd"/>.</summary>
    public virtual void Restore(AbstractModelPlayer player, Renderer[] renderers, Action onEnd) => onEnd();

    /// <summary>The look this layer produces, for a layer inserted above it.</summary>
    public virtual EffectMaterialSnapshot? ResultMat(Renderer[] renderers) => null;

    /// <summary>A new layer has been put above this drawn one.</summary>
    public virtual void Stop(AbstractModelPlayer player, Renderer[] renderers) { }

    /// <summary>This layer is drawn again because the one above it was removed.</summary>
    public virtual void Reapply(AbstractModelPlayer player, Renderer[] renderers) { }
}

/// <summary>Shader property names the material layers write.</summary>
public static class MaterialProps
{
    public const string RimMin = "_RimMin";
    public const string RimColor = "_RimColor";
    public const string DissolveAmount = "_Dissolve_Amount";
    public const string FresnelPower = "_Fresnel_Power";
    public const string MainTex = "_MainTex";
}
