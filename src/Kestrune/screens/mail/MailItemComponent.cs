using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Screens;

/// <summary>One row of the mail list: the letter's icon, title, message, time left and its receive button.</summary>
public sealed class MailItemComponent : MonoBehaviour
{
    public const float RowHeight = 92f;

    public Image imgIcon = null!;
    public Text title = null!, desc = null!, time = null!;
    public Button btnGet = null!;
    public Action<MailItemComponent>? selectMailItemDelegate;

    /// <summary>The letter index the row shows; -1 while it shows none.</summary>
    public int index { get; private set; } = -1;

    IReadOnlyList<TLetter>? letters;
    long shownLetter = long.MinValue;
    int shownRemain = -1;

    public static GameObject Build(Transform parent)
    {
        var go = new Panel("MailItem") { Anchor = Anchor.StretchTop, Size = new(0, RowHeight), Color = ScreenKit.RowColor }.With(
            new Picture("ImgIcon") { Anchor = Anchor.MiddleLeft, Position = new(14, 0), Size = new(64, 64), RaycastTarget = false },
            ScreenKit.Plain("Title", new(92, -8), new(620, 36), 24),
            ScreenKit.Plain("Desc", new(92, -48), new(620, 32), 18),
            new Label("Time") { Anchor = Anchor.TopRight, Position = new(-170, -10), Size = new(150, 32), FontSize = 18, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleRight, Wrap = false },
            new PushButton("BtnGet") { Anchor = Anchor.MiddleRight, Position = new(-14, 0), Size = new(140, 52), TextKey = "Label/Receive", FontSize = 22 })
            .Build(parent);
        var row = go.AddComponent<MailItemComponent>();
        row.imgIcon = go.Find<Image>("ImgIcon");
        row.title = go.Find<Text>("Title");
        row.desc = go.Find<Text>("Desc");
        row.time = go.Find<Text>("Time");
        row.btnGet = go.Find<Button>("BtnGet");
        row.btnGet.onClick.AddListener(row.OnGet);
        return go;
    }

    void OnGet() => selectMailItemDelegate?.Invoke(this);

    /// <summary>Takes the screen's letters and its click handler, then shows letter <paramref name="i"/>.</summary>
    public void Reload(IReadOnlyList<TLetter> list, int i, Action<MailItemComponent> onClick)
    {
        letters = list;
        selectMailItemDelegate = onClick;
        Setup(i);
    }

    /// <summary>Shows the letter at <paramref name="i"/>; false (and nothing shown) when there is none.</summary>
    public bool Setup(int i)
    {
        index = i;
        if (letters is null || i < 0 || i >= letters.Count) return false;
        var letter = letters[i];
        // PERF: rows are bound again as they scroll; the texts are made only for another letter or time.
        if (letter.Letter_idx == shownLetter && letter.Remain_second == shownRemain) return true;
        shownLetter = letter.Letter_idx;
        shownRemain = letter.Remain_second;
        var item = ScreenTexts.Item(letter.Item_id);
        title.text = MailTexts.Title(letter.Title, item.name, letter.Count);
        desc.text = letter.Message ?? "";
        imgIcon.color = ScreenTexts.IconColor(letter.Item_id);
        time.text = MailTexts.RemainTime(letter.Remain_second);
        return true;
    }

    /// <summary>Forgets what the row shows, so that its next bind writes every text.</summary>
    public void Forget() => shownLetter = long.MinValue;
}
