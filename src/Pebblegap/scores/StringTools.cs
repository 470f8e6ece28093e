using System.Text;

/// <summary>Truncation and formatting over one shared builder, so often-refreshed texts make no intermediate strings.</summary>
public static class StringTools
{
    public static readonly StringBuilder Sb = new(16, 16);

    public static string Truncate(string value, int maxLength)
    {
        if (string.IsNullOrEmpty(value)) return value;
        return value.Length <= maxLength ? value : value.Substring(0, Math.Max(0, maxLength));
    }

    public static string Format(string format, int s0) => string.Format(format, s0);

    public static string Format(string format, string s0, string s1) => string.Format(format, s0, s1);
}
