using System.Globalization;

namespace Twinrise.Game.Backend.Requests;

/// <summary>Reads the numbers of the server's answer rows; a number that does not parse ends the request.</summary>
public static class RowFields
{
    public static int Int(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
