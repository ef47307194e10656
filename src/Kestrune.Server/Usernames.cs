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

    /// <summary>The name in NFC; a text that is not valid Unicode stays as it is (the check refuses it).</summary>
    public static string Normalize(string name)
    {
        try { return name.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return name; }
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
            if (char.IsLetter(ch))
            {
                if (ch is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '\u00C0' and <= '\u024F') or (>= '\u1E00' and <= '\u1EFF')) latin = true;
                else if (ch is (>= '\u0370' and <= '\u03FF') or (>= '\u1F00' and <= '\u1FFF')) greek = true;
                else if (ch is >= '\u0400' and <= '\u052F') cyrillic = true;
            }
        }
        if ((latin ? 1 : 0) + (greek ? 1 : 0) + (cyrillic ? 1 : 0) > 1) return "用户名不能混用形近的文字";
        // Full-width letters, ligatures, superscripts and the like: each copies a plainer name.
        if (!string.Equals(name, name.Normalize(NormalizationForm.FormKC), StringComparison.Ordinal)) return "用户名含有易混淆的字符";
        return null;
    }

    // Letters that draw nothing.
    static bool IsBlank(char ch) => ch is '\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800' or '\u180E';
}
