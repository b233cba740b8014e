using Kestrune.Engine;
using Kestrune.Engine.Animation;

namespace Kestrune.Characters;

/// <summary>
/// A character class's model in the lobby: the class's body and costume on a stand, animated by the lobby
/// graph, which the class's number + 1 in "nClassID" puts in the class's pose. No battle logic.
/// </summary>
public sealed class LobbyPlayer : AbstractModelPlayer
{
    /// <summary>The lobby animations; none keeps the body's own graph.</summary>
    public AnimatorController? lobbyAnimatorCtrl;

    /// <summary>The lobby model of the class's default craft, held in the hand once the class is chosen; none holds nothing.</summary>
    public GameObject? defaultCraftPrefab;

    [NonSerialized] Animator? _lobbyAnimator;
    [NonSerialized] Kestrune.Crafts.CraftLobbyBase? _defaultCraft;

    /// <summary>The default craft's model, once made.</summary>
    public Kestrune.Crafts.CraftLobbyBase? DefaultCraft => _defaultCraft;

    public override void Awake()
    {
        if (defaultCraftPrefab is null || _defaultCraft is not null) return;
        var copy = Kestrune.Engine.Object.Instantiate(defaultCraftPrefab);
        copy.name = defaultCraftPrefab.name;
        copy.transform.SetParent(transform, true);
        _defaultCraft = copy.GetComponent<Kestrune.Crafts.CraftLobbyBase>();
    }

    /// <summary>Binds the model once its class is chosen: the default craft in the hand, renderers, the lobby graph and the class's pose.</summary>
    public void Initialize()
    {
        _defaultCraft?.LinkToOwner(gameObject);
        UpdateRendererComponents();
        _lobbyAnimator = GetComponentInChildren<Animator>(true);
        if (_lobbyAnimator is null) return;
        if (lobbyAnimatorCtrl is not null && !ReferenceEquals(_lobbyAnimator.runtimeAnimatorController, lobbyAnimatorCtrl))
            _lobbyAnimator.runtimeAnimatorController = lobbyAnimatorCtrl;
        RestartAnimation();
    }

    public override void OnEnable() => RestartAnimation();

    /// <summary>Starts the class's lobby pose again; nothing before <see cref="Initialize"/>.</summary>
    public void RestartAnimation()
    {
        if (_lobbyAnimator.Exists()) _lobbyAnimator!.SetInteger(NClassID, (int)charClass + 1);
    }

    static readonly int NClassID = Animator.StringToHash("nClassID");
}
