namespace Twinrise.Shared.Protocol;

/// <summary>
/// Layout of a response body: a status element, then rows separated by tabs, each row made of
/// fields separated by "|". The status element is "0" on success, optionally followed by ":" and
/// free text; any other first part is a failure whose text after ":" is the reason.
/// </summary>
public static class ResponseFraming
{
    public const char RowSeparator = '\t';
    public const char FieldSeparator = '|';
    public const char StatusSeparator = ':';

    /// <summary>Splits a response the way the game's request routine with a row splitter reads it.</summary>
    public static ParsedResponse Parse(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var elements = body.Trim().Split(RowSeparator);
        var status = elements[0];
        return new ParsedResponse(StatusCode(status) == ResponseStatus.Ok, status, elements[1..]);
    }

    /// <summary>Reads a response the way the status-only request routine does: the whole text is the status.</summary>
    public static bool IsStatusOnlySuccess(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return StatusCode(body.Trim()) == ResponseStatus.Ok;
    }

    /// <summary>The part of a status element before the first ":".</summary>
    public static string StatusCode(string statusElement)
    {
        var colon = statusElement.IndexOf(StatusSeparator);
        return colon < 0 ? statusElement : statusElement[..colon];
    }

    /// <summary>The free text after the first ":" of a status element, or the empty text.</summary>
    public static string StatusReason(string statusElement)
    {
        var colon = statusElement.IndexOf(StatusSeparator);
        return colon < 0 ? string.Empty : statusElement[(colon + 1)..];
    }

    /// <summary>Splits one row into its fields.</summary>
    public static string[] Fields(string row) => row.Split(FieldSeparator);

    /// <summary>Joins fields into one row; a field must not contain a separator.</summary>
    public static string Row(params ReadOnlySpan<string> fields)
    {
        foreach (var field in fields)
        {
            if (!IsSafeField(field))
            {
                throw new ArgumentException($"Field '{field}' contains a row, field or line separator.", nameof(fields));
            }
        }
        return string.Join(FieldSeparator, fields);
    }

    /// <summary>A failure status element: the code, ":" and a short reason.</summary>
    public static string Failure(string code, string reason)
    {
        if (code == ResponseStatus.Ok)
        {
            throw new ArgumentException("A failure cannot use the success code.", nameof(code));
        }
        return code + StatusSeparator + Sanitize(reason);
    }

    /// <summary>Whether a text can travel inside a row field without breaking the framing.</summary>
    public static bool IsSafeField(string text)
    {
        foreach (var c in text)
        {
            if (c == RowSeparator || c == FieldSeparator || char.IsControl(c))
            {
                return false;
            }
        }
        return true;
    }

    private static string Sanitize(string reason)
    {
        var chars = reason.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (chars[i] == RowSeparator || char.IsControl(chars[i]))
            {
                chars[i] = ' ';
            }
        }
        return new string(chars);
    }
}

/// <summary>A response split into its status element and rows.</summary>
public sealed record ParsedResponse(bool IsSuccess, string StatusElement, IReadOnlyList<string> Rows)
{
    public string Reason => ResponseFraming.StatusReason(StatusElement);
}
