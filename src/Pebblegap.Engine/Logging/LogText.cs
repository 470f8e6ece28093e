using System.Globalization;
using System.Text;

namespace Pebblegap.Engine.Logging;

/// <summary>A secret that may turn up in outside text, and what the log shows in its place.</summary>
public readonly record struct LogSecret(string Value, string Shown);

/// <summary>
/// Text from outside the game (a service's answer, an error text, a status line) made fit for one log line:
/// secrets masked, control and direction characters escaped so it can neither start a line of its own nor
/// drive the terminal, and cut short.
/// </summary>
public static class LogText
{
    /// <summary>How much outside text one log line keeps.</summary>
    public const int OutsideLength = 300;

    public const string Cut = "…";

    public static string Outside(string? text, params ReadOnlySpan<LogSecret> secrets) => Outside(text, OutsideLength, secrets);

    public static string Outside(string? text, int maxLength, params ReadOnlySpan<LogSecret> secrets)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var shown = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        int i = 0;
        while (i < text.Length && shown.Length < maxLength)
        {
            int matched = 0;
            foreach (var secret in secrets)
            {
                if (string.IsNullOrEmpty(secret.Value)) continue;
                matched = MatchAt(text, i, secret.Value);
                if (matched == 0) continue;
                shown.Append(secret.Shown);
                break;
            }
            if (matched > 0)
            {
                i += matched;
                continue;
            }
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                shown.Append(c).Append(text[i + 1]);
                i += 2;
                continue;
            }
            AppendEscaped(shown, c);
            i++;
        }
        if (i >= text.Length && shown.Length <= maxLength) return shown.ToString();
        int keep = Math.Min(shown.Length, maxLength);
        if (keep > 0 && char.IsHighSurrogate(shown[keep - 1])) keep--;
        shown.Length = keep;
        return shown.Append(Cut).ToString();
    }

    /// <summary>True for what must never reach a log line as it is: control, line-breaking and direction characters.</summary>
    public static bool NeedsEscape(char c) =>
        char.IsControl(c) || IsBidiControl(c) || c is '\u2028' or '\u2029' || char.IsSurrogate(c);

    public static bool IsBidiControl(char c) => c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    private static void AppendEscaped(StringBuilder shown, char c)
    {
        if (!NeedsEscape(c))
        {
            shown.Append(c);
            return;
        }
        switch (c)
        {
            case '\n': shown.Append("\\n"); break;
            case '\r': shown.Append("\\r"); break;
            case '\t': shown.Append("\\t"); break;
            default: shown.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>
    /// The length of the secret at i, written as it is or with JSON escapes (a slash as \/, any character as
    /// \uXXXX): a service that echoes a request may write it either way. 0 when it is not there.
    /// </summary>
    private static int MatchAt(string text, int i, string secret)
    {
        int j = i;
        foreach (char want in secret)
        {
            if (j >= text.Length) return 0;
            if (text[j] == want)
            {
                j++;
                continue;
            }
            if (text[j] != '\\' || j + 1 >= text.Length) return 0;
            char next = text[j + 1];
            if (next == want && want is '/' or '\\' or '"')
            {
                j += 2;
                continue;
            }
            if (next == 'u' && j + 6 <= text.Length
                && int.TryParse(text.AsSpan(j + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)
                && code == want)
            {
                j += 6;
                continue;
            }
            return 0;
        }
        return j - i;
    }
}
