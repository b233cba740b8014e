/*
 * Builds a small text panel and keeps it filled from one player's values. Start hides the panel
 * and keeps the texts' initial strings as formats, so it has to run before any value is written
 * into them. FixedUpdate copies the battle's debug flag and switches the panel, and Update
 * refreshes the state lines each frame while that copy is on. The id is written apart from them,
 * when the panel switches or a player is picked up.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;
using Kestrune.Hud;

namespace Kestrune.Characters;

/// <summary>
/// The battle's debug panel over a player: its id, state and sub-state flags, shown while the battle's debug
/// display is on (F6 with the debug keys). Without a bound player it takes the local one.
/// </summary>
public sealed class DebugPlayerInfo : MonoBehaviour
{
    public const int SortingOrder = UILayers.Hud + 5;

    public GameObject? debugPanel;
    public Text? txtUserIdx;
    public Text? txtState;
    public Text? txtSubState;
    public Vector3 offset = new(0f, 2.2f, 0f);
    public AbstractPlayer? player;
    public bool followingPlayer;
    [NonSerialized] public string stateFormat = "";
    [NonSerialized] public string subStateFormat = "";
    [NonSerialized] string userIdxFormat = "";
    [NonSerialized] public bool isDebug;

    public const string PanelName = "DebugPlayerInfo";

    /// <summary>The round's panel, made the first time the debug display is asked for.</summary>
    public static DebugPlayerInfo Ensure()
    {
        // An existing panel is reused, so repeated calls do not stack copies.
        var found = FindObjectOfType<DebugPlayerInfo>(true);
        if (found is not null) return found;
        var root = new GameObject(PanelName);
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var panel = new Panel("debugPanel") { Anchor = Anchor.TopLeft, Pivot = new Vector2(0, 1), Position = new Vector2(12, -120), Size = new Vector2(320, 84), Color = new Color(0f, 0f, 0f, 0.6f) }
            .With(Line("txtUserIdx", 0, "Player {0}"), Line("txtState", 1, "State: {0}"), Line("txtSubState", 2, "Sub-state: {0}"))
            .Build(root.transform);
        var info = root.AddComponent<DebugPlayerInfo>();
        // These references have to be set before Start runs, because it reads the formats from
        // them.
        info.debugPanel = panel;
        info.txtUserIdx = panel.transform.Find("txtUserIdx")!.GetComponent<Text>();
        info.txtState = panel.transform.Find("txtState")!.GetComponent<Text>();
        info.txtSubState = panel.transform.Find("txtSubState")!.GetComponent<Text>();
        return info;
    }

    /// <summary>
    /// Rows are 25 apart and 24 high: row 2 starts at -6 - 50 = -56 and ends at -80, inside the
    /// panel's height of 84.
    /// </summary>
    static Label Line(string name, int row, string text) =>
        new(name) { Anchor = Anchor.TopLeft, Pivot = new Vector2(0, 1), Position = new Vector2(10, -6 - row * 25), Size = new Vector2(300, 24), FontSize = 18,
            Alignment = TextAnchor.MiddleLeft, Wrap = false, Text = text };

    static BattleManager? Battle => BattleManager.ExistInstance() ? BattleManager.I : null;

    public override void Start()
    {
        debugPanel?.SetActive(false);
        stateFormat = txtState?.text ?? "";
        subStateFormat = txtSubState?.text ?? "";
        userIdxFormat = txtUserIdx?.text ?? "";
    }

    public override void FixedUpdate()
    {
        // Acts only when the battle's flag differs from the copy; the copy starts false, matching
        // the panel Start has hidden.
        if (!TbVirtualInputModule.ExistInstance() || Battle is not { } battle || battle.IsDebug == isDebug) return;
        isDebug = battle.IsDebug;
        debugPanel?.SetActive(isDebug);
        if (player.Exists()) ShowId();
    }

    public override void Update()
    {
        if (Battle is not { } battle || !isDebug) return;
        if (!player.Exists())
        {
            // The cast gives null when the local player is absent or of another type; the lookup
            // is then repeated next frame.
            player = battle.LocalPlayer as AbstractPlayer;
            if (!player.Exists()) return;
            ShowId();
        }
        if (txtState is not null) txtState.text = Fill(stateFormat, player!.State.ToString());
        if (txtSubState is not null) txtSubState.text = Fill(subStateFormat, player!.SubState.ToString());
        if (followingPlayer && debugPanel?.GetComponent<RectTransform>() is { } rect && Camera.main is { } eye)
        {
            // The offset turns with the player, so a sideways part stays on the same side of the
            // body.
            var at = player!.transform.position + Vector3.Transform(offset, player.transform.rotation);
            var s = eye.WorldToScreenPoint(at);
            // A point behind the camera has no usable screen position, so the panel stays where it
            // was last placed.
            if (s.Z > 0f) HudView.Place(rect, new Vector2(s.X, s.Y));
        }
    }

    void ShowId()
    {
        if (txtUserIdx is not null) txtUserIdx.text = Fill(userIdxFormat, player!.PlayerID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Puts the value at the placeholder, or after the text when there is none: "Player {0}" with 7
    /// gives "Player 7", "Player " gives the same.
    /// </summary>
    static string Fill(string format, string value) =>
        format.Contains("{0}", StringComparison.Ordinal) ? format.Replace("{0}", value, StringComparison.Ordinal) : format + value;
}
