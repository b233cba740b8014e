/*
 * Draws one member of a custom room into its slot, or returns the slot to its empty look.
 * UpdateUserItem and Empty switch the same objects in opposite directions, so a slot can pass from
 * one member to another in place. Parts of the slot that are not assigned are skipped.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>The custom rooms' member slot: the ready state and team as text, the marks of the room master and of the local player.</summary>
public sealed class CustomMatchUserComponent : MatchUserComponent
{
    public const string ReadyText = "준비완료";
    public const string WaitingText = "준비중";
    public const string TeamA = " (A팀)";
    public const string TeamB = " (B팀)";
    static readonly Color TeamAColor = new(1f, 0.9215686f, 0.0156863f, 1f);
    static readonly Color TeamBColor = new(0f, 1f, 0f, 1f);

    public Text? state;
    public GameObject? objEmpty;
    public GameObject? objLeader;
    public GameObject? objMyCharacter;
    public Image? bg;

    public override void UpdateUserItem(UIMatchUserItem user, bool isMaster)
    {
        objEmpty?.SetActive(false);
        imgPortrait?.gameObject.SetActive(true);
        // The shown name is whatever the user's ToString returns.
        if (txtNickName is not null) txtNickName.text = user.ToString();
        string text = user.IsReady() ? ReadyText : WaitingText;
        var color = Color.white;
        // Any other team number keeps white and adds no suffix. A ready member of team 1 reads
        // "준비완료 (A팀)" in TeamAColor.
        switch (user.GetTeam())
        {
            case 1:
                text += TeamA;
                color = TeamAColor;
                break;
            case 2:
                text += TeamB;
                color = TeamBColor;
                break;
        }
        if (state is not null)
        {
            state.color = color;
            state.gameObject.SetActive(true);
            state.text = text;
        }
        objLeader?.SetActive(isMaster);
        // Without a room instance there is no local player to compare with, so the mark stays
        // hidden.
        objMyCharacter?.SetActive(NetMatchRoom.ExistInstance() && user.IsUser(NetMatchRoom.I.LocalPlayerID));
        if (imgPortrait is not null)
        {
            imgPortrait.enabled = true;
            var clz = user.GetCharType();
            // Only classes listed in LobbyTexts.Classes are passed to ShowPortrait.
            if (Array.IndexOf(LobbyTexts.Classes, clz) >= 0) ShowPortrait(imgPortrait, clz);
        }
        if (objReadyBadge is not null) objReadyBadge.SetActive(user.IsReady());
    }

    public override void Empty()
    {
        // The base clears first, so the switches below have the last word.
        base.Empty();
        imgPortrait?.gameObject.SetActive(false);
        objLeader?.SetActive(false);
        objMyCharacter?.SetActive(false);
        objEmpty?.SetActive(true);
        state?.gameObject.SetActive(false);
    }
}
