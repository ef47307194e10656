using System.Globalization;
using System.Text;

namespace Kestrune.Server;

/// <summary>
/// Account names as the server keeps them: NFC, and nothing that hides, turns the text around or imitates another
/// name (zero-width and direction marks, full-width copies of letters, Latin mixed with Cyrillic or Greek).
/// </summary>
public static class Usernames
{
    public const int MaxLength = 20;

    static readonly Dictionary<int, char> composites = Pairs();
    static readonly Dictionary<char, char> singletons = Singles();

    static Dictionary<int, char> Pairs()
    {
        var t = UnicodeTables.Compositions;
        var d = new Dictionary<int, char>(t.Length / 3);
        for (int i = 0; i + 2 < t.Length; i += 3) d[t[i] << 16 | t[i + 1]] = t[i + 2];
        return d;
    }

    static Dictionary<char, char> Singles()
    {
        var t = UnicodeTables.Singletons;
        var d = new Dictionary<char, char>(t.Length / 2);
        for (int i = 0; i + 1 < t.Length; i += 2) d[t[i]] = t[i + 1];
        return d;
    }

    /// <summary>
    /// The name in NFC, composed pairwise from the tables (the runtime cannot: it has no Unicode data here).
    /// Marks that compose with nothing stay, and the check refuses them.
    /// </summary>
    public static string Normalize(string name)
    {
        bool plain = true;
        foreach (var ch in name) if (ch >= 0x80) { plain = false; break; }
        if (plain) return name;
        var sb = new StringBuilder(name.Length);
        foreach (var raw in name)
        {
            var ch = singletons.TryGetValue(raw, out var single) ? single : raw;
            if (sb.Length > 0)
            {
                var last = sb[^1];
                if (composites.TryGetValue(last << 16 | ch, out var composite)) { sb[^1] = composite; continue; }
                if (ComposeHangul(last, ch) is char syllable) { sb[^1] = syllable; continue; }
            }
            sb.Append(ch);
        }
        return sb.ToString();
    }

    // Hangul syllables compose by arithmetic: a leading consonant and a vowel, then an optional trailing consonant.
    static char? ComposeHangul(char first, char second)
    {
        const int sBase = 0xAC00, lBase = 0x1100, vBase = 0x1161, tBase = 0x11A7, vCount = 21, tCount = 28, sCount = 11172;
        if (first >= lBase && first < lBase + 19 && second >= vBase && second < vBase + vCount)
            return (char)(sBase + ((first - lBase) * vCount + (second - vBase)) * tCount);
        if (first >= sBase && first < sBase + sCount && (first - sBase) % tCount == 0 && second > tBase && second < tBase + tCount)
            return (char)(first + (second - tBase));
        return null;
    }

    /// <summary>True when the character has a plainer compatibility form (a full-width letter, a ligature and the like).</summary>
    static bool HasCompatibilityForm(char ch)
    {
        var r = UnicodeTables.CompatibilityRanges;
        int lo = 0, hi = r.Length / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (ch < r[2 * mid]) hi = mid - 1;
            else if (ch > r[2 * mid + 1]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Null when the (normalised) name can be a new account's name, else the reason.</summary>
    public static string? Check(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "用户名不能为空";
        if (name.Length > MaxLength) return $"用户名不能超过{MaxLength}个字符";
        bool latin = false, greek = false, cyrillic = false;
        foreach (var ch in name)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch) || char.IsSurrogate(ch)) return "用户名含有无效字符";
            switch (CharUnicodeInfo.GetUnicodeCategory(ch))
            {
                case UnicodeCategory.Format:
                    return "用户名不能含有不可见或改变文字方向的字符";
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    return "用户名含有无效字符";
                case UnicodeCategory.NonSpacingMark:
                case UnicodeCategory.EnclosingMark:
                case UnicodeCategory.SpacingCombiningMark:
                    return "用户名含有易混淆的字符";
            }
            if (IsBlank(ch)) return "用户名不能含有不可见或改变文字方向的字符";
            if (HasCompatibilityForm(ch)) return "用户名含有易混淆的字符";
            if (char.IsLetter(ch))
            {
                if (ch is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '\u00C0' and <= '\u024F') or (>= '\u1E00' and <= '\u1EFF')) latin = true;
                else if (ch is (>= '\u0370' and <= '\u03FF') or (>= '\u1F00' and <= '\u1FFF')) greek = true;
                else if (ch is >= '\u0400' and <= '\u052F') cyrillic = true;
            }
        }
        if ((latin ? 1 : 0) + (greek ? 1 : 0) + (cyrillic ? 1 : 0) > 1) return "用户名不能混用形近的文字";
        return null;
    }

    // Letters that draw nothing.
    static bool IsBlank(char ch) => ch is '\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800' or '\u180E';
}
