using System.Globalization;
using System.Text;

namespace Game.Contracts;

/// <summary>
/// The form two names are compared in, after the Unicode security mechanisms (TR39): compatibility forms folded
/// (NFKC: fullwidth letters, ligatures, superscripts), then every character replaced by the prototype of the letters
/// it is confused with, so "Аlice" with a Cyrillic А, "A1ice" and "Alice" share one skeleton. The table holds the
/// confusables of the scripts a name field takes most (Latin look-alikes in Cyrillic, Greek and Armenian, digits
/// and marks that pass for letters), not the whole of Unicode's list. The game compiles this file too.
/// </summary>
public static class NameSkeleton
{
    private static readonly Dictionary<int, string> Prototypes = Build();

    public static string Of(string name)
    {
        var folded = name.Normalize(NormalizationForm.FormKC).Normalize(NormalizationForm.FormD);
        var skeleton = new StringBuilder(folded.Length);
        for (var i = 0; i < folded.Length; i += char.IsSurrogatePair(folded, i) ? 2 : 1)
        {
            var code = char.ConvertToUtf32(folded, i);
            if (Prototypes.TryGetValue(code, out var prototype)) skeleton.Append(prototype);
            else skeleton.Append(char.ConvertFromUtf32(code));
        }
        return skeleton.ToString().Normalize(NormalizationForm.FormD);
    }

    private static Dictionary<int, string> Build()
    {
        var table = new Dictionary<int, string>();
        void Map(string prototype, string lookAlikes)
        {
            foreach (var rune in lookAlikes.EnumerateRunes()) table[rune.Value] = prototype;
        }
        // Latin letters and digits that pass for one another (TR39 takes "l" for 1, I and |, "O" for 0, "rn" for m).
        Map("l", "1I|ǀⅼ∣Ɩ");
        Map("O", "0ΟОՕ〇");
        Map("rn", "m");
        Map("vv", "w");
        Map("cl", "d");
        // Cyrillic.
        Map("a", "а"); Map("c", "сϲ"); Map("e", "еҽ"); Map("o", "оοσօ"); Map("p", "рρ"); Map("x", "хχ"); Map("y", "уүγ");
        Map("i", "іıι"); Map("j", "јϳ"); Map("s", "ѕ"); Map("h", "һհ"); Map("q", "ԛզ"); Map("g", "ɡց"); Map("u", "υս"); Map("n", "ոп");
        Map("A", "АΑ"); Map("B", "ВΒ"); Map("C", "СϹ"); Map("E", "ЕΕ"); Map("H", "НΗ"); Map("J", "Ј"); Map("K", "КΚ");
        Map("M", "МΜ"); Map("N", "Ν"); Map("P", "РΡ"); Map("S", "Ѕ"); Map("T", "ТΤ"); Map("X", "ХΧ"); Map("Y", "ҮΥ"); Map("Z", "Ζ");
        // Greek and symbols.
        Map("v", "νѵ"); Map("k", "κк"); Map("t", "τт"); Map("(", "❨⟮"); Map(")", "❩⟯"); Map("-", "‐‑‒–—―−");
        return table;
    }
}
