using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Framework.Tables;

namespace Kestrune.Characters;

/// <summary>The attach slots of a character model.</summary>
public enum CostumePartsType
{
    None = 0,
    Hair = 1,
    Face = 2,
    Body = 3,
    Bust = 4,
    Bow = 10,
    BowArrow = 11,
    Sniperrifle = 12,
    TaserGun = 13,
    Wirehook = 14,
    FlameThrower = 15,
    HandGrenade = 16,
}

/// <summary>One attach point: the slot, the renderer that shows a part there and the name of the point's object.</summary>
public sealed class AttachPointData
{
    public CostumePartsType PartsType;
    public MeshRenderer? Renderer;
    public string AttachName = "";
    Transform? attachTransform;

    public Transform? AttachTransform => attachTransform;

    /// <summary>Resolves the point's object under the model root (children first, then depth-first) and its renderer.</summary>
    public void Init(GameObject root)
    {
        attachTransform = GameObjectFinder.Find(root, AttachName)?.transform;
        Renderer = attachTransform?.GetComponent<MeshRenderer>();
    }
}

/// <summary>
/// The gender and attach points of a model, resolved when the component is created. The template names
/// the points (slot and object name, in order); the resolved records belong to each copy.
/// </summary>
public sealed class PartsAttachPointData : MonoBehaviour
{
    public CharacterGenderType GenderType;
    public CostumePartsType[] PointTypes = [];
    public string[] PointNames = [];

    [NonSerialized] public List<AttachPointData> AttachPoints = [];

    public override void Awake()
    {
        AttachPoints = [];
        int n = Math.Min(PointTypes.Length, PointNames.Length);
        for (int i = 0; i < n; i++)
        {
            var p = new AttachPointData { PartsType = PointTypes[i], AttachName = PointNames[i] };
            p.Init(gameObject);
            AttachPoints.Add(p);
        }
    }

    /// <summary>The transform of the first point of that slot; none when the model lacks it or its object was not found.</summary>
    public Transform? GetAttachTransform(CostumePartsType parts) => GetAttachPoint(parts)?.AttachTransform;

    /// <summary>The first point of that slot, or none.</summary>
    public AttachPointData? GetAttachPoint(CostumePartsType parts)
    {
        foreach (var p in AttachPoints)
            if (p.PartsType == parts) return p;
        return null;
    }
}

/// <summary>
/// One rigid costume part: a primitive shape and colour put on the renderer of its attach point, at a
/// pose relative to that point. Rigid parts stand in for skinned ones.
/// </summary>
public sealed class CostumePartsData
{
    public CharacterGenderType GenderType;
    public CostumePartsType PartsType;
    public PrimitiveType mesh = PrimitiveType.Cube;
    public Material? material;
    public Vector3 position;
    public Vector3 euler;
    public Vector3 scale = Vector3.One;
}

/// <summary>A set of costume parts (one costume).</summary>
public sealed class PlayerCostume : MonoBehaviour
{
    public List<CostumePartsData> Costumes = [];
}
