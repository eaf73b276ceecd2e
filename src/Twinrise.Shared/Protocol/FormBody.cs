/*
 * Joins name and value pairs into one request body, escaping both sides so that "&" or "=" inside
 * a value cannot be taken for a separator.
 */
using System.Text;

namespace Twinrise.Shared.Protocol;

/// <summary>Form-encoded request bodies (application/x-www-form-urlencoded, UTF-8, fields in order).</summary>
public static class FormBody
{
    public const string ContentType = "application/x-www-form-urlencoded";

    public static string Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            // Even an empty pair appends "=", so only the first pair finds the text empty.
            if (text.Length > 0)
            {
                text.Append('&');
            }
            text.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
        }
        return text.ToString();
    }
}
