/*
 * Show draws one number and uses it for both the tip term and the background, so picture and tip
 * stay paired.
 */
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Framework.UI;

/// <summary>The tips loading screen: a background picture and the help tip of the same number.</summary>
public sealed class UILoadingTipsPopup : MonoBehaviour
{
    public Text? txtLodingTip;
    public Image? imgLodingBg;
    public Sprite?[] sprLodingBg = [];

    public string TipTerm { get; private set; } = "";

    public override void Awake() => gameObject.GetComponent<RectTransform>()?.FullStretchAnchor();

    public void Show()
    {
        gameObject.SetActive(true);
        int n = sprLodingBg.Length;
        // Numbers start at 1: three backgrounds give 1 to 3, and sprite i - 1. With none, tip 01
        // shows and the picture stays as it was.
        int i = n == 0 ? 1 : Random.Range(1, n + 1);
        TipTerm = "Msg/Help_Tips" + i.ToString("00", CultureInfo.InvariantCulture);
        var loc = txtLodingTip?.GetComponent<Localize>();
        // A Localize on the label takes the term; without one the translation is written directly.
        if (loc is not null) loc.SetTerm(TipTerm);
        else if (txtLodingTip is not null) txtLodingTip.text = LocalizationManager.GetTermTranslation(TipTerm) ?? "";
        if (imgLodingBg is not null && n > 0) imgLodingBg.sprite = sprLodingBg[i - 1];
    }

    public void Hide() => gameObject.SetActive(false);
}
