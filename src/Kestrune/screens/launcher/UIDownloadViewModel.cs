using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework;
using Kestrune.Framework.UI;

namespace Kestrune.Screens;

/// <summary>
/// The launcher's progress panel: one message, a bar filled from 0 to 1, and a list of download rows
/// that follow their downloads and go when those end. Shown while its object is active.
/// </summary>
public sealed class UIDownloadViewModel : MonoBehaviour
{
    /// <summary>The download rows; each row carries its download as its tag and a filled child "Progress".</summary>
    public TbListBox? listBox;

    /// <summary>The message's widget; <see cref="message"/> holds its text also without one.</summary>
    public Text? messageText;

    /// <summary>The bar: an image whose fill amount is the progress.</summary>
    public Image? progressBar;

    public Text? percentText;

    readonly List<TbListBoxItem> finished = [];

    /// <summary>The panel's object is active; the screen draws it only then.</summary>
    public bool visible => gameObject.activeSelf;

    public string message { get; private set; } = "";

    /// <summary>The bar's fill amount, 0 to 1.</summary>
    public float progress { get; private set; }

    /// <summary>The rows on the panel.</summary>
    public int RowCount => listBox?.Count ?? 0;

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    public void SetProgress(string text, float p)
    {
        message = text;
        progress = Math.Clamp(p, 0f, 1f);
        if (messageText is not null) messageText.text = text;
        if (progressBar is not null) progressBar.fillAmount = progress;
        if (percentText is not null) percentText.text = Percent(progress);
    }

    /// <summary>Adds a row for <paramref name="download"/>; a failure is logged and the panel carries on.</summary>
    public void AddProgress(IContentDownload download)
    {
        try
        {
            if (listBox is null) return;
            SetItemLabel(listBox.AddWithTag(download), download);
        }
        catch (Exception e)
        {
            CDebug.LogError(TamberoExtension.ExceptionMessage(e));
        }
    }

    /// <summary>The row's text "{file} ({percent}%)" and the panel's bar follow the download.</summary>
    public void SetItemLabel(TbListBoxItem row, IContentDownload download)
    {
        row.SetText(RowText(download));
        float p = Math.Clamp(download.progress, 0f, 1f);
        if (progressBar is not null) progressBar.fillAmount = p;
        progress = p;
    }

    /// <summary>A download's row text: the file-name part of its URL and its progress in whole percent.</summary>
    public static string RowText(IContentDownload download)
    {
        string url = download.url ?? "";
        int query = url.IndexOfAny(['?', '#']);
        if (query >= 0) url = url[..query];
        string file = url[(url.LastIndexOf('/') + 1)..];
        int percent = (int)(Math.Clamp(download.progress, 0f, 1f) * 100f);
        return string.Format(CultureInfo.InvariantCulture, "{0} ({1}%)", file, percent);
    }

    public override void Update()
    {
        if (listBox is null || listBox.Count == 0) return;
        try
        {
            foreach (var row in listBox.list)
            {
                if (row.customTag is not IContentDownload download) continue;
                if (download.isDone)
                {
                    finished.Add(row);
                    continue;
                }
                row.SetText(RowText(download));
                if (row.gameObject.TryFind<Image>("Progress") is { } bar) bar.fillAmount = Math.Clamp(download.progress, 0f, 1f);
            }
        }
        catch (Exception e)
        {
            CDebug.LogError(TamberoExtension.ExceptionMessage(e));
        }
        foreach (var row in finished) listBox.Remove(row, true);
        finished.Clear();
    }

    /// <summary>Empties the message and the bar and removes every row.</summary>
    public void Clear()
    {
        SetProgress("", 0f);
        listBox?.Clear();
    }

    static readonly string[] percents = BuildPercents();

    static string[] BuildPercents()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    // PERF: the percent texts are made once; the bar moves every frame of a download.
    static string Percent(float progress) => percents[(int)(Math.Clamp(progress, 0f, 1f) * 100f)];
}
