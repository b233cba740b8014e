/*
 * Holds the sound-group names of one class, read from the soundSetup object of its row by
 * CharacterInitData.Read. AllNames joins the six lists and then the five single names into one
 * lazily evaluated sequence; it filters nothing, so empty and repeated names come through.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>The sound-group names of a character class.</summary>
public sealed class SoundInfo
{
    public string[] Steps = [];
    public string[] UnderAttack = [];
    public string[] UnderAttackStrong = [];
    public string[] UnderAttackOther = [];
    public string[] UnderAttackStrongOther = [];
    public string[] Deaths = [];
    public string Heals = "";
    public string hitMyVoice = "";
    public string hitYourVoice = "";
    public string dieMyVoice = "";
    public string dieYourVoice = "";

    /// <summary>
    /// Each JSON key is spelled exactly like its field. A new name needs a field, a line here and a
    /// place in AllNames; left out of the last, it would escape the content check.
    /// </summary>
    public static SoundInfo Read(TableRow r) => new()
    {
        Steps = r.Strings("Steps"),
        UnderAttack = r.Strings("UnderAttack"),
        UnderAttackStrong = r.Strings("UnderAttackStrong"),
        UnderAttackOther = r.Strings("UnderAttackOther"),
        UnderAttackStrongOther = r.Strings("UnderAttackStrongOther"),
        Deaths = r.Strings("Deaths"),
        Heals = r.String("Heals"),
        hitMyVoice = r.String("hitMyVoice"),
        hitYourVoice = r.String("hitYourVoice"),
        dieMyVoice = r.String("dieMyVoice"),
        dieYourVoice = r.String("dieYourVoice"),
    };

    /// <summary>Every sound-group name, for the content check.</summary>
    public IEnumerable<string> AllNames() =>
        Steps.Concat(UnderAttack).Concat(UnderAttackStrong).Concat(UnderAttackOther).Concat(UnderAttackStrongOther).Concat(Deaths)
            .Append(Heals).Append(hitMyVoice).Append(hitYourVoice).Append(dieMyVoice).Append(dieYourVoice);
}
