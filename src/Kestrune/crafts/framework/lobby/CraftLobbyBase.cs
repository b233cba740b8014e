using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// The lobby side of a craft template: in a scene without a battle controller it switches the battle
/// craft and its camera targets off and puts the model pieces on the lobby character's bones, with no
/// battle logic. Inside a battle it stays inert.
/// </summary>
public class CraftLobbyBase : MonoBehaviour
{
    /// <summary>Pieces that stay hidden on the lobby model.</summary>
    public GameObject[] ignorePrefabs = [];
    public WEAPON_DUMMY_TYPE[] dummyTypes = [];
    public GameObject[] prefabs = [];
    protected List<Transform> _dummyObjList = [];

    public GameObject? owner { get; set; }

    public CommonCraftInitData? craftInitData { get; set; }

    public virtual CRAFT_ID craftID => craftInitData?.craftID ?? CRAFT_ID.NONE;

    public override void Awake()
    {
        if (BattleParts.Controller() is not null)
        {
            enabled = false;
            return;
        }
        // On the stand nothing may steer the scene camera: the craft's own camera targets go off with it.
        foreach (var target in GetComponentsInChildren<Kestrune.Characters.TbCameraTarget>(true)) target.enabled = false;
        if (GetComponent<CraftBase>() is { } craft)
        {
            craft.enabled = false;
            dummyTypes = craft.dummyTypes;
            prefabs = craft.prefabs;
        }
    }

    public virtual void Reset(bool unlink) { }

    public virtual void Return() { }

    public virtual void Initialize(GameObject owner, CRAFT_ID id, int level)
    {
        this.owner = owner;
        craftInitData = CraftSettingsManager.I.GetWithLevel(id, level);
    }

    public virtual List<Transform> MakeDummyObjectList(GameObject ownerObject)
    {
        _dummyObjList = CraftBones.Find(ownerObject, dummyTypes);
        return _dummyObjList;
    }

    /// <summary>Piece i on bone i (pieces of <see cref="ignorePrefabs"/> attached but hidden); pieces without a bone are hidden.</summary>
    public virtual void LinkToOwner(GameObject owner)
    {
        this.owner = owner;
        transform.SetParent(owner.transform, false);
        var bones = MakeDummyObjectList(owner);
        int n = Math.Min(bones.Count, prefabs.Length);
        for (int i = 0; i < n; i++)
        {
            prefabs[i].transform.SetParent(bones[i], false);
            if (Array.IndexOf(ignorePrefabs, prefabs[i]) >= 0) prefabs[i].SetActive(false);
        }
        for (int i = n; i < prefabs.Length; i++) prefabs[i].SetActive(false);
        gameObject.SetActive(true);
    }

    public virtual void UnlinkFromOwner()
    {
        transform.SetParent(CraftManager.ExistInstance() ? CraftManager.I.GetCraftPoolTransform() : null, false);
        foreach (var p in prefabs) p.transform.SetParent(transform, false);
        gameObject.SetActive(false);
    }
}
