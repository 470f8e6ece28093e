using System.Text;

/// <summary>
/// Truncation and formatting over one shared builder, so often-refreshed texts (the HUD score) make no
/// intermediate strings. Only the placeholders {0} and {1} are understood; anything else is copied as it is.
/// One builder per thread, as runtimes on other threads format too; on a thread, every result is copied out
/// before the next call.
/// </summary>
public static class StringTools
{
    public const int Capacity = 16;

    [ThreadStatic] private static StringBuilder? t_sb;

    public static StringBuilder Sb => t_sb ??= new StringBuilder(Capacity, Capacity);

    /// <summary>The first maxLength characters; a character made of two 16-bit units is never cut in half.</summary>
    public static string Truncate(string value, int maxLength) => Pebblegap.Protocol.NameRule.Truncate(value, maxLength);

    public static string Format(string format, int s0)
    {
        int length = MeasuredLength(format, DigitCount(s0), 0, hasSecond: false);
        var sb = length <= Sb.MaxCapacity ? Sb.Clear() : new StringBuilder(length);
        for (int i = 0; i < format.Length; i++)
        {
            if (IsPlaceholder(format, i, '0'))
            {
                sb.Append(s0);
                i += 2;
            }
            else sb.Append(format[i]);
        }
        return sb.ToString();
    }

    public static string Format(string format, string s0, string s1)
    {
        s0 ??= "";
        s1 ??= "";
        int length = MeasuredLength(format, s0.Length, s1.Length, hasSecond: true);
        // A result longer than the shared builder (a long nickname with a year) is built on its own.
        var sb = length <= Sb.MaxCapacity ? Sb.Clear() : new StringBuilder(length);
        for (int i = 0; i < format.Length; i++)
        {
            if (IsPlaceholder(format, i, '0'))
            {
                sb.Append(s0);
                i += 2;
            }
            else if (IsPlaceholder(format, i, '1'))
            {
                sb.Append(s1);
                i += 2;
            }
            else sb.Append(format[i]);
        }
        return sb.ToString();
    }

    private static bool IsPlaceholder(string format, int i, char digit) =>
        i + 2 < format.Length && format[i] == '{' && format[i + 1] == digit && format[i + 2] == '}';

    private static int MeasuredLength(string format, int first, int second, bool hasSecond)
    {
        int length = 0;
        for (int i = 0; i < format.Length; i++)
        {
            if (IsPlaceholder(format, i, '0'))
            {
                length += first;
                i += 2;
            }
            else if (hasSecond && IsPlaceholder(format, i, '1'))
            {
                length += second;
                i += 2;
            }
            else length++;
        }
        return length;
    }

    private static int DigitCount(int value)
    {
        // int.MinValue has no positive twin; its text is 11 characters.
        if (value == int.MinValue) return 11;
        int count = value < 0 ? 2 : 1;
        int rest = Math.Abs(value);
        while (rest >= 10)
        {
            rest /= 10;
            count++;
        }
        return count;
    }
}

/// <summary>
/// The decimal text of the small numbers the HUD and the bonus reveal show, made once when first needed, so a score
/// going up makes no string in the frame it changes. Larger numbers are formatted as they come.
/// </summary>
public static class NumberStrings
{
    public const int Cached = 2048;
    private static string[]? s_texts;

    /// <summary>Makes the table now (at scene composition), not in the first frame that shows a number.</summary>
    public static void Prepare()
    {
        if (s_texts != null) return;
        var texts = new string[Cached];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        s_texts = texts;
    }

    public static string Of(int value)
    {
        if ((uint)value < Cached)
        {
            if (s_texts == null) Prepare();
            return s_texts![value];
        }
        return StringTools.Format("{0}", value);
    }
}
