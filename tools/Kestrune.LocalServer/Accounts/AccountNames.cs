using System.Text;

namespace Kestrune.LocalServer.Accounts;

/// <summary>
/// The one comparison of account names: canonical caseless matching, that is the Unicode full case
/// fold of the canonical decomposition, recomposed (NFC), the same on every machine and culture.
/// Uniqueness in the store and every look-up by name (the console's kick and ranking) use it.
/// </summary>
public static class AccountNames
{
    /// <summary>Names equal under the fold.</summary>
    public static readonly IEqualityComparer<string> Comparer = new FoldComparer();

    /// <summary>The folded form that two names share exactly when they are the same name.</summary>
    public static string Key(string name)
    {
        string decomposed = Canonical(name, NormalizationForm.FormD);
        var folded = new StringBuilder(decomposed.Length);
        foreach (Rune r in decomposed.EnumerateRunes())
        {
            if (FullFolds.TryGetValue(r.Value, out string? several))
                folded.Append(several);
            else
                folded.Append(Fold(r).ToString());
        }
        return Canonical(folded.ToString(), NormalizationForm.FormC);
    }

    // A text with a lone surrogate cannot be normalised; it is compared as it stands.
    static string Canonical(string s, NormalizationForm form)
    {
        try
        {
            return s.Normalize(form);
        }
        catch (ArgumentException)
        {
            return s;
        }
    }

    static Rune Fold(Rune r)
    {
        int c = r.Value;
        // Cherokee folds to its capital letters, the other way round from every other script.
        if (c is >= 0x13A0 and <= 0x13F5)
            return r;
        if (c is >= 0xAB70 and <= 0xABBF)
            return new Rune(c - 0xAB70 + 0x13A0);
        if (c is >= 0x13F8 and <= 0x13FD)
            return new Rune(c - 8);
        return Rune.ToLowerInvariant(r);
    }

    // The folds that differ from the simple lower-case mapping of a character that has no canonical
    // decomposition (the rest follow from the decomposition: İ is I + U+0307, ᾳ is α + U+0345).
    static readonly Dictionary<int, string> FullFolds = new()
    {
        [0x00B5] = "\u03BC", [0x00DF] = "ss", [0x0149] = "\u02BCn", [0x017F] = "s", [0x0345] = "\u03B9",
        [0x03C2] = "\u03C3", [0x03D0] = "\u03B2", [0x03D1] = "\u03B8", [0x03D5] = "\u03C6", [0x03D6] = "\u03C0",
        [0x03F0] = "\u03BA", [0x03F1] = "\u03C1", [0x03F5] = "\u03B5", [0x0587] = "\u0565\u0582",
        [0x1C80] = "\u0432", [0x1C81] = "\u0434", [0x1C82] = "\u043E", [0x1C83] = "\u0441", [0x1C84] = "\u0442",
        [0x1C85] = "\u0442", [0x1C86] = "\u044A", [0x1C87] = "\u0463", [0x1C88] = "\uA64B",
        [0x1E9A] = "a\u02BE", [0x1E9E] = "ss", [0x1FBE] = "\u03B9",
        [0xFB00] = "ff", [0xFB01] = "fi", [0xFB02] = "fl", [0xFB03] = "ffi", [0xFB04] = "ffl", [0xFB05] = "st", [0xFB06] = "st",
        [0xFB13] = "\u0574\u0576", [0xFB14] = "\u0574\u0565", [0xFB15] = "\u0574\u056B", [0xFB16] = "\u057E\u0576", [0xFB17] = "\u0574\u056D",
    };

    sealed class FoldComparer : IEqualityComparer<string>
    {
        public bool Equals(string? x, string? y) => x == null || y == null ? x == y : string.Equals(Key(x), Key(y), StringComparison.Ordinal);

        public int GetHashCode(string obj) => StringComparer.Ordinal.GetHashCode(Key(obj));
    }
}
