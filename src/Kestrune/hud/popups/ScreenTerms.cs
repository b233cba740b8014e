using Kestrune.Battle;
using Kestrune.Engine.Localization;

namespace Kestrune.Hud;

/// <summary>The localised text of a term (the term itself without one), plain or formatted.</summary>
public static class ScreenTerms
{
    public static string Text(string term) => LocalizationManager.GetTermTranslation(term) ?? term;

    public static string Format(string term, params object[] args) => BattleManager.Format(term, args);
}
