using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Characters;

/// <summary>
/// The factory's lobby models: one <see cref="LobbyPlayer"/> per class, the class's body in its own costume,
/// made once and then shown or hidden; at most one is on show. Main thread only.
/// </summary>
public sealed class CharacterLobbyModels
{
    /// <summary>The classes made ahead, in this order, when the lobby loads its resources.</summary>
    public static readonly CHARACTER_CLASS[] PreBuilt =
        [CHARACTER_CLASS.SILENT_HUNTER, CHARACTER_CLASS.MACHINE_ELITE, CHARACTER_CLASS.PYRO_MANIAC, CHARACTER_CLASS.BOMBER_QUEEN];

    /// <summary>The lobby stand frames a figure this much taller than a battle body.</summary>
    public const float StandScale = 1.3f;

    readonly Dictionary<CHARACTER_CLASS, LobbyPlayer> models = [];
    LobbyPlayer? shown;
    static AnimatorController? lobbyGraph;

    /// <summary>The class on show; <c>NONE</c> when none is.</summary>
    public CHARACTER_CLASS CurrentClass { get; private set; } = CHARACTER_CLASS.NONE;

    public static string ModelName(CHARACTER_CLASS cls) => "LobbyPlayer_" + cls;

    public void PreCreateLobbyPlayer()
    {
        foreach (var cls in PreBuilt) PreCreateLobbyPlayer(cls);
    }

    /// <summary>Makes the class's model, hidden, unless it exists; a class without a body makes none.</summary>
    public void PreCreateLobbyPlayer(CHARACTER_CLASS cls)
    {
        if (models.TryGetValue(cls, out var have) && have.Exists()) return;
        if (Build(cls) is { } made) models[cls] = made;
    }

    /// <summary>
    /// Hides the model on show and shows the class's (made now when it was not made ahead); <c>NONE</c>, or a
    /// class without a body, leaves none on show.
    /// </summary>
    public LobbyPlayer? ChangeLobbyPlayer(CHARACTER_CLASS cls)
    {
        FreeCurrentLobbyPlayer();
        if (cls == CHARACTER_CLASS.NONE) return null;
        PreCreateLobbyPlayer(cls);
        if (!models.TryGetValue(cls, out var model) || !model.Exists()) return null;
        model.gameObject.SetActive(true);
        model.Initialize();
        shown = model;
        CurrentClass = cls;
        return model;
    }

    public void FreeCurrentLobbyPlayer()
    {
        if (shown.Exists()) shown!.gameObject.SetActive(false);
        shown = null;
        CurrentClass = CHARACTER_CLASS.NONE;
    }

    public bool IsActiveLobbyPlayer(CHARACTER_CLASS cls) => shown.Exists() && shown!.charClass == cls;

    public GameObject? GetCurrentLobbyPlayerObject() => shown.Exists() ? shown!.gameObject : null;

    static LobbyPlayer? Build(CHARACTER_CLASS cls)
    {
        int entry = Array.IndexOf(CharacterTemplates.Classes, cls);
        if (entry < 0) return null;
        CharacterTemplates.Register();
        var table = CharacterSettingsManager.ExistInstance() ? CharacterSettingsManager.I : null;
        var gender = table?.Get(cls)?.gender ?? CharacterGenderType.Man;
        var root = new GameObject(ModelName(cls));
        root.SetActive(false);
        root.transform.localScale = new Vector3(StandScale, StandScale, StandScale);
        var player = root.AddComponent<LobbyPlayer>();
        player.charClass = cls;
        player.lobbyAnimatorCtrl = lobbyGraph ??= CharacterGraphs.Build("Lobby", [.. CharacterBodies.Parameters, ("nClassID", AnimatorControllerParameterType.Int)]);
        Kestrune.Crafts.CraftTemplates.Register();
        player.defaultCraftPrefab = Resources.Load<GameObject>(Kestrune.Crafts.CraftTemplates.LobbyPrefix + CharacterTemplates.Loadout(cls).Default);
        // Awake, so the body's attach points are found when it is dressed; hidden again until chosen.
        root.SetActive(true);
        var model = Object.Instantiate(Resources.Load<GameObject>(CharacterBodies.ModelName(gender))!, root.transform);
        model.name = CharacterBodies.ModelName(gender);
        player.SetModel(model);
        player.Dress(CharacterManager.CostumeTypeData[CharacterManager.CostumeIndex(0, entry, CharacterManager.CostumeTypeData.Length)]);
        // On the stand the whole suit wears the class's hue, so the class reads at a glance.
        var hue = CharacterTemplates.ClassHue(cls);
        var suit = new Material(Shader.rimGlow) { name = cls + " lobby suit", color = new Color(hue.r * 0.7f, hue.g * 0.7f, hue.b * 0.7f) };
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true))
            if (r.sharedMaterial?.name.EndsWith(" suit", StringComparison.Ordinal) == true) r.sharedMaterial = suit;
        player.UpdateRendererComponents();
        root.SetActive(false);
        return player;
    }
}
