using Kestrune.Engine.UI;

namespace Kestrune.Engine.Localization;

/// <summary>Shows a term's translation in the text on its object, and again whenever the language changes. An untranslated term shows an empty text.</summary>
public sealed class Localize : MonoBehaviour
{
    string term = "";
    Action? onLocalize;

    public string Term
    {
        get => term;
        set => SetTerm(value);
    }

    public void SetTerm(string? value)
    {
        term = value ?? "";
        OnLocalize();
    }

    public override void OnEnable()
    {
        onLocalize ??= OnLocalize;
        LocalizationManager.OnLocalizeEvent += onLocalize;
        OnLocalize();
    }

    public override void OnDisable()
    {
        if (onLocalize is not null) LocalizationManager.OnLocalizeEvent -= onLocalize;
    }

    public void OnLocalize()
    {
        var target = gameObject.GetComponent<Text>();
        if (target is null) return;
        if (term.Length == 0) return;
        target.text = LocalizationManager.GetTermTranslation(term) ?? "";
    }
}
