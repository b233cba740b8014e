/*
 * Shows how the battle ended for the player and then closes itself. Init fills the texts, tells
 * the animator about a win or loss and starts the result music. OnEnable starts the closing
 * countdown and OnDisable stops it, so a popup hidden early is not closed a second time and a new
 * showing waits the full time again.
 */
using System.Collections;
using System.Globalization;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;

namespace Kestrune.Hud;

/// <summary>The first popup of the battle's end: win or lose title and the final rank; it closes itself after <see cref="showTime"/>.</summary>
public sealed class PopupResult : AbstractPopup
{
    public Text? title;
    public Text? rating;
    public Text? rank;
    public Text? rankExp;
    public UIProgressVelueChanger? rankProgress;
    public GameObject? rankPanel;
    public GameObject? rankIcons;
    public GameObject? rankUpEffect;
    public GameObject? rankDownEffect;
    public GameObject? promotionPanel;
    public Text? promotionTitle;
    public Text? promotionDesc;
    public GameObject? promotionProgress;
    public float showTime = 5f;
    [NonSerialized] public Animator? animator;

    public override void Init(object?[] @params)
    {
        base.Init(@params);
        if (MiniMapController.ExistInstance()) MiniMapController.I.HideMiniMap();
        // With no battle or no result yet, the popup shows the losing title and rank 0, so the key
        // is "Label/Rank_0".
        var info = ScreenPlayers.Battle?.BattleResultInfo?.Info;
        bool alive = info?.Is_alive ?? false;
        int r = info?.Rank ?? 0;
        if (rating is not null) rating.text = ScreenTerms.Text("Label/Rank_" + r.ToString(CultureInfo.InvariantCulture));
        if (title is not null) title.text = ScreenTerms.Text(alive ? "BattleNotice/PopupResult_Succ" : "BattleNotice/PopupResult_Fail");
        (animator ??= GetComponent<Animator>())?.SetBool("IsWin", alive);
        BattleParts.Sound.StartPlaylist("ResultBgm");
    }

    public override void OnEnable() => StartCoroutine(CloseLater());

    public override void OnDisable() => StopAllCoroutines();

    IEnumerator CloseLater()
    {
        // The two halves add up to showTime: 2.5 + 2.5 seconds at the default of 5.
        yield return new WaitForSeconds(showTime * 0.5f);
        yield return new WaitForSeconds(showTime * 0.5f);
        (animator ??= GetComponent<Animator>())?.SetTrigger("tgrExit");
        OnBtnCloseClick();
    }
}
