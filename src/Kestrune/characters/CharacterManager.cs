using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Characters;

/// <summary>
/// The character factory of a map scene: a battle character per participant from its class's template,
/// with the gender model of the class, dressed in the costume the server chose, bound to its battle user
/// and carrying its crafts. The own character is registered as the battle's local player. Main thread only.
/// </summary>
public sealed class CharacterManager : MonoBehaviour, IPlayerSpawner, ICharacterFactory
{
    [NonSerialized] CHARACTER_CLASS selectedClass = CHARACTER_CLASS.NONE;

    public CHARACTER_CLASS SelectedClass => selectedClass;

    /// <summary>
    /// The animator parameters the state stream carries, in this order on every client (the bodies
    /// declare them so): the aim flag the receivers turn into aiming, then the movement values.
    /// </summary>
    public static readonly string[] animatiorSyncParams = ["isAiming", "isSprint", "fWalkSpeed", "fFBDir", "fLRDir", "fUDViewPoint"];

    /// <summary>True when the stream does not carry the parameter.</summary>
    public static bool CheckAnimatiorIgnoreParams(string name) => CheckAnimatiorIgnoreParams(animatiorSyncParams, name);

    public static bool CheckAnimatiorIgnoreParams(string[] list, string name) => Array.IndexOf(list, name) < 0;

    public override void Awake() => CharacterTemplates.Register();

    public void SetSelectedClass(CHARACTER_CLASS cls) => selectedClass = cls;

    /// <summary>
    /// The bot controller template the character table names, made and bound to the bot; none, with an error
    /// line, when the template is not loaded.
    /// </summary>
    public IAiController? AllocAiController(int hostPlayerId, int targetPlayerId)
    {
        string name = Table?.AiRemoteControllerObject is { Length: > 0 } n ? n : DefaultAiControllerName;
        var template = FindTemplate(name);
        if (template is null || template.GetComponent<AiRemotePlayerController>() is null)
        {
            CDebug.LogError("[KESTRUNE-BOT] no bot controller template '{0}'; bot {1} stays undriven", name, targetPlayerId);
            return null;
        }
        var go = Object.Instantiate(template);
        go.name = name;
        go.SetActive(true);
        var controller = go.GetComponent<AiRemotePlayerController>()!;
        controller.Init(hostPlayerId, targetPlayerId);
        return controller;
    }

    public const string DefaultAiControllerName = "AiRemoteController";

    // The map scene's loader keeps the templates it loaded; a built-in one of the name stands in otherwise.
    static GameObject? FindTemplate(string name)
    {
        foreach (var c in Kestrune.Framework.Content.LoadAssets.cachedLoadedPrefab)
            if (c.asset == name && c.prefab.Exists()) return c.prefab;
        return ResourceSeam.LoadTemplate(name);
    }

    static CharacterSettingsManager? Table => CharacterSettingsManager.ExistInstance() ? CharacterSettingsManager.I : null;

    public IBattleCharacter CreatePlayer(GameUserInfo user, Vector3 position, Quaternion rotation)
    {
        bool local = NetBattleRoom.ExistInstance() && NetBattleRoom.I.LocalPlayerID == user.Player_id;
        var player = Make(user, local);
        player.Init(user, position, rotation);
        player.SetBattleCraftInfo(user.Craft_init_list);
        player.SetBool("isLocal", local);
        if (player is LocalPlayer lp && BattleManager.ExistInstance()) BattleManager.I.SetLocalPlayer(lp);
        return player;
    }

    /// <summary>
    /// The character of a user, dressed and active but not yet bound. A class without a record or template
    /// (the observer among them) gets the first class's body; the observer's stays hidden.
    /// </summary>
    public static AbstractPlayer Make(GameUserInfo user, bool local)
    {
        CharacterTemplates.Register();
        var cls = user.Class_type;
        var record = Table?.Get(cls);
        bool known = record is not null && Array.IndexOf(CharacterTemplates.Classes, cls) >= 0;
        if (!known && cls != CHARACTER_CLASS.OBSERVER)
            CDebug.LogError("[KESTRUNE-CHAR] class {0} of player {1} has no record or template; the first class's body stands in", cls.ToString(), user.Player_id);
        var body = known ? cls : CharacterTemplates.Classes[0];
        var templateName = local ? CharacterTemplates.OwnerName(body) : CharacterTemplates.ProxyName(body);
        var template = Resources.Load<GameObject>(templateName) ?? throw new InvalidOperationException("No character template " + templateName);
        var hold = new GameObject("[spawn]");
        hold.SetActive(false);
        try
        {
            var go = Object.Instantiate(template, hold.transform);
            go.name = templateName;
            var player = go.GetComponent<AbstractPlayer>()!;
            player.charClass = cls;
            go.transform.SetParent(null, false);
            var gender = record?.gender ?? CharacterGenderType.Man;
            var model = Object.Instantiate(Resources.Load<GameObject>(CharacterBodies.ModelName(gender))!, hold.transform);
            model.name = CharacterBodies.ModelName(gender);
            player.SetModel(model);
            player.Dress(CharacterTemplates.Costume(body, gender, user.Costume_type));
            player.UpdateRendererComponents();
            if (cls == CHARACTER_CLASS.OBSERVER) player.gameObject.SetActive(false);
            return player;
        }
        finally
        {
            Object.Destroy(hold);
        }
    }
}
