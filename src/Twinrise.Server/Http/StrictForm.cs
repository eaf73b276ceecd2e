/*
 * Turns a raw request body into a map of decoded fields that a page reads by name and type. Parse
 * cuts the bytes at each '&' and at the first '=' of a pair, decodes both halves and fills the
 * map, so an instance exists only once the whole body has passed. The typed accessors go through
 * Text, which refuses a missing field, and add their own format and range checks. Failures surface
 * as PageRefusal exceptions, so callers have no error result to test.
 */
using System.Text;
using Twinrise.Shared.Protocol;

namespace Twinrise.Server.Http;

/// <summary>
/// A form-encoded body read strictly: only the page's fields, each at most once, with valid
/// percent-encoding and UTF-8. Accessors throw a bad-input refusal for a missing or malformed value.
/// </summary>
public sealed class StrictForm
{
    /// <summary>
    /// Set to throw on invalid bytes rather than substitute a replacement character; Decode depends
    /// on that exception to refuse the input.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly Dictionary<string, string> _values;

    private StrictForm(Dictionary<string, string> values) => _values = values;

    public IReadOnlyDictionary<string, string> Values => _values;

    public static StrictForm Parse(ReadOnlySpan<byte> body, IReadOnlyCollection<string> allowedFields)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        while (!body.IsEmpty)
        {
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            // Moves past the separator before any check, so skipping an empty pair below still
            // advances and the loop ends.
            body = end < 0 ? [] : body[(end + 1)..];
            // Leading, doubled or trailing separators are tolerated: "a=1&&b=2&" yields two
            // fields.
            if (pair.IsEmpty)
            {
                continue;
            }
            var equals = pair.IndexOf((byte)'=');
            // An index of -1 means no '=', 0 means an empty name. "a=" passes with an empty value,
            // and "a=b=c" gives "b=c".
            if (equals <= 0)
            {
                throw PageRefusal.BadInput("malformed form pair");
            }
            // Decoding comes after splitting, so an escaped %26 or %3D inside a value stays data.
            var name = Decode(pair[..equals]);
            var value = Decode(pair[(equals + 1)..]);
            if (!allowedFields.Contains(name))
            {
                // The name is still arbitrary client text here, so it is filtered before entering
                // the reason; the repeated name below has already matched an allowed field.
                throw PageRefusal.BadInput("unexpected field " + Printable(name));
            }
            if (!values.TryAdd(name, value))
            {
                throw PageRefusal.BadInput("repeated field " + name);
            }
        }
        return new StrictForm(values);
    }

    public bool Has(string name) => _values.ContainsKey(name);

    public string Text(string name) =>
        _values.TryGetValue(name, out var value) ? value : throw PageRefusal.BadInput("missing field " + name);

    /// <summary>
    /// Both bounds are inclusive, and without them any 32-bit integer passes.
    /// </summary>
    public int Int(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!WireFormat.TryParseInt(Text(name), out var value))
        {
            throw PageRefusal.BadInput("malformed integer " + name);
        }
        if (value < min || value > max)
        {
            throw PageRefusal.BadInput(name + " out of range");
        }
        return value;
    }

    public float Float(string name, float min, float max)
    {
        if (!WireFormat.TryParseFloat(Text(name), out var value))
        {
            throw PageRefusal.BadInput("malformed number " + name);
        }
        if (value < min || value > max)
        {
            throw PageRefusal.BadInput(name + " out of range");
        }
        return value;
    }

    /// <summary>A "1" or "0" flag.</summary>
    public bool Flag(string name) => Text(name) switch
    {
        "1" => true,
        "0" => false,
        _ => throw PageRefusal.BadInput("malformed flag " + name),
    };

    private static string Decode(ReadOnlySpan<byte> encoded)
    {
        // Each plain byte or three-byte escape yields one byte, so the encoded length is always
        // enough.
        var bytes = new byte[encoded.Length];
        var length = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == '+')
            {
                bytes[length++] = (byte)' ';
            }
            else if (b == '%')
            {
                // Both hex digits must lie inside this half of the pair: "%4" at its end is
                // refused.
                if (i + 2 >= encoded.Length || HexValue(encoded[i + 1]) < 0 || HexValue(encoded[i + 2]) < 0)
                {
                    throw PageRefusal.BadInput("malformed percent-encoding");
                }
                bytes[length++] = (byte)((HexValue(encoded[i + 1]) << 4) | HexValue(encoded[i + 2]));
                i += 2;
            }
            else
            {
                bytes[length++] = b;
            }
        }
        try
        {
            // Validated only after all escapes are joined, since one character may span several:
            // "%C3%A9" becomes the bytes C3 A9, a single letter.
            return StrictUtf8.GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            throw PageRefusal.BadInput("invalid UTF-8");
        }
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    private static string Printable(string name) =>
        name.Length <= 32 && ResponseFraming.IsSafeField(name) ? name : "(unprintable)";
}
