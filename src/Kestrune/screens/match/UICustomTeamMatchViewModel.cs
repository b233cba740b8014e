using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The custom room for two teams: each member also picks team A or B; a team takes at most half of the
/// shown members as ready players (rounded up); the master starts only when every shown member has a
/// team; the battle is marked a team battle. A reused screen starts every room with no team.
/// </summary>
public sealed class UICustomTeamMatchViewModel : UICustomMatchViewModel
{
    public new const string TemplateName = "UICustomTeamMatch";
    public const string NoTeamMessage = "팀을 선택하시오";
    public const string TeamFullMessage = "이 팀은 꽉 찼습니다.";
    public const string SomeoneWithoutTeamMessage = "팀을 고르지 않은 사람이 있습니다. 찾아내십시요!";

    public TbToggleGroup tgTeam = null!;
    public int _prevTeam { get; private set; } = -1;
    bool quietTeams;

    protected override bool ObserverLocks => false;

    protected override bool IsTeamBattle => true;

    public static new GameObject Build() => Build<UICustomTeamMatchViewModel>(TemplateName, "Label/TeamMatch",
        RoomKit.ToggleRow("Teams", new(28, 170), 140, "Label/TeamA", "Label/TeamB"));

    protected override void Wire(GameObject root) => tgTeam = RoomKit.WireToggles(root, "Teams");

    protected override void SubscribeMore()
    {
        quietTeams = true;
        tgTeam.selectedToggleIndex = -1;
        quietTeams = false;
        foreach (var toggle in tgTeam.Toggles) toggle.onValueChanged.AddListener(OnSelectTeamChange);
    }

    /// <summary>The previous room's team is not this one's: the toggles clear and team 0 goes out.</summary>
    protected override void BeforeJobChoice()
    {
        quietTeams = true;
        tgTeam.selectedToggleIndex = -1;
        quietTeams = false;
        _prevTeam = -1;
        SendTeam(0);
    }

    public void OnSelectTeamChange(bool isOn)
    {
        if (quietTeams) return;
        int index = tgTeam.selectedToggleIndex;
        if (index == _prevTeam) return;
        _prevTeam = index;
        SendTeam((sbyte)(index + 1));
    }

    static void SendTeam(sbyte team) =>
        Requests.TeamSelect(team, null, static e => RoomMessages.ErrorToKey("MatchCharSelectException", e));

    public override void SetActiveReady(bool ready)
    {
        base.SetActiveReady(ready);
        btnItemPopup.interactable = !ready;
        tgTeam.interactable = !ready;
    }

    public override void OnButtonSetReady()
    {
        bool was = isReady;
        isReady = !was;
        if (was)
        {
            UILoadingPopup.Show();
            SendCancel();
            return;
        }
        if (!CheckTeam()) return;
        UILoadingPopup.Show();
        SendReady();
    }

    /// <summary>May the local player become ready on the selected team.</summary>
    public bool CheckTeam()
    {
        int index = tgTeam.selectedToggleIndex;
        var popups = FrontEndServices.Require().Popups;
        if (index < 0)
        {
            isReady = false;
            popups.ShowMessage(NoTeamMessage, null);
            return false;
        }
        int team = index + 1, count = lstMatchUserItem.Count, ready = 0;
        foreach (var slot in lstMatchUserItem)
            if (slot.matchUserItem is { } m && m.GetTeam() == team && m.IsReady()) ready++;
        if (RoomClasses.TeamHasRoom(count, ready)) return true;
        isReady = false;
        popups.ShowMessage(TeamFullMessage, null);
        return false;
    }

    /// <summary>Every shown member has a team.</summary>
    public bool CheckSelectTeam()
    {
        foreach (var slot in lstMatchUserItem)
            if (slot.matchUserItem is not { } m || m.GetTeam() == 0) return false;
        return true;
    }

    public override void OnButtonStart()
    {
        if (!CheckSelectTeam())
        {
            FrontEndServices.Require().Popups.ShowMessage(SomeoneWithoutTeamMessage, null);
            return;
        }
        base.OnButtonStart();
    }

    public override void UserTeamSelect(int player_id, sbyte team_idx)
    {
        var item = GetUser(player_id);
        if (item is null) return;
        item.SetTeam(team_idx);
        UpdateUserInfo(item);
    }
}
