using Kestrune.Engine.Localization;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>The localised names of the character classes.</summary>
public static class ClassTerms
{
    public static string Term(CHARACTER_CLASS cls) => cls switch
    {
        CHARACTER_CLASS.SILENT_HUNTER => "Label/SilentHunter",
        CHARACTER_CLASS.MACHINE_ELITE => "Label/MachineElite",
        CHARACTER_CLASS.PYRO_MANIAC => "Label/Pyromaniac",
        CHARACTER_CLASS.BOMBER_QUEEN => "Label/BomberQueen",
        CHARACTER_CLASS.BLOOD_STALKER => "Label/BloodStalker",
        CHARACTER_CLASS.OBSERVER => "Label/Observer",
        CHARACTER_CLASS.RANDOM => "Label/Random",
        _ => "Label/Unknown",
    };

    /// <summary>The translation of the class's term (the term itself when it has none).</summary>
    public static string ToL11N(this CHARACTER_CLASS cls)
    {
        string term = Term(cls);
        return LocalizationManager.GetTermTranslation(term) ?? term;
    }
}
