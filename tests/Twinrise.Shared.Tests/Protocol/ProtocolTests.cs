/*
 * Fixes the text format that client and server exchange, mostly by comparing exact strings. A
 * response is a status, optionally followed by a colon and a reason or by tab-separated rows whose
 * fields are split by "|"; ResponseBuilder and Failure write it, and ResponseFraming reads it
 * back. Numbers, dates, quoted ids, event lists and form bodies have their own helpers, tested for
 * exact output, for round trips and for strict refusal of malformed input. The last tests cover
 * account secrets and page addresses.
 */
using System.Globalization;
using Twinrise.Shared.Protocol;

namespace Twinrise.Shared.Tests.Protocol;

/// <summary>The framing and text helpers the game's backend client and the server share.</summary>
public sealed class ProtocolTests
{
    /// <summary>
    /// Surrounding white space is ignored, but the status must be exactly "0", so "00" fails. An
    /// empty row still counts: "0\t\tB|2" splits into the status, an empty row and "B|2", giving
    /// two rows.
    /// </summary>
    [Theory]
    [InlineData("0", true, 0)]
    [InlineData("0:all good", true, 0)]
    [InlineData("  0\n", true, 0)]
    [InlineData("1:cannot pay", false, 0)]
    [InlineData("   ", false, 0)]
    [InlineData("0\tA|1\tB|2", true, 2)]
    [InlineData("0\t\tB|2", true, 2)]
    [InlineData("00", false, 0)]
    public void Responses_are_split_into_status_and_rows(string body, bool success, int rows)
    {
        var parsed = ResponseFraming.Parse(body);

        Assert.Equal(success, parsed.IsSuccess);
        Assert.Equal(rows, parsed.Rows.Count);
    }

    [Fact]
    public void Rows_keep_their_order_and_fields()
    {
        var parsed = ResponseFraming.Parse(new ResponseBuilder().Row("A", "1").Row("B", "2").ToString());

        Assert.Equal(["A|1", "B|2"], parsed.Rows);
        // Rows stay as raw text after parsing; splitting one into fields is a separate call.
        Assert.Equal(["B", "2"], ResponseFraming.Fields(parsed.Rows[1]));
    }

    /// <summary>
    /// "0\tA|1" is refused here although Parse accepts it: with no colon, the whole text is
    /// compared with the status and the row makes it differ.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("0:ok", true)]
    [InlineData("0\tA|1", false)]
    [InlineData("2:bad", false)]
    public void Status_only_responses_compare_the_whole_text_before_the_colon(string body, bool success)
    {
        Assert.Equal(success, ResponseFraming.IsStatusOnlySuccess(body));
    }

    [Fact]
    public void A_failure_carries_its_reason_without_breaking_the_framing()
    {
        var failure = ResponseFraming.Failure(ResponseStatus.Refused, "bad\tthing\nhere");

        // The tab and the line break in the reason become spaces, since a tab would otherwise read
        // as the start of a row.
        Assert.Equal("1:bad thing here", failure);
        Assert.Equal("bad thing here", ResponseFraming.Parse(failure).Reason);
        // Failure rejects the Ok status, so a success cannot be written as a failure by mistake.
        Assert.Throws<ArgumentException>(() => ResponseFraming.Failure(ResponseStatus.Ok, "no"));
    }

    [Theory]
    [InlineData("a|b")]
    [InlineData("a\tb")]
    [InlineData("a\nb")]
    public void Fields_that_would_break_a_row_are_rejected(string field)
    {
        // Unlike a failure reason, a field is rejected and not altered, so data cannot change
        // silently on its way.
        Assert.Throws<ArgumentException>(() => new ResponseBuilder().Row(field));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ru-RU")]
    [InlineData("en-US")]
    public void Numbers_use_a_decimal_point_whatever_the_culture(string culture)
    {
        // The current culture outlives the assertions, so it is saved here and restored in the
        // finally block even when one fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Assert.Equal("0.5", WireFormat.Float(0.5f));
            Assert.Equal("-1234.75", WireFormat.Float(-1234.75f));
            Assert.Equal("0.5", WireFormat.EventValue(0.5f));
            // Entries are separated by tabs, and id and value by "|". A decimal comma from the
            // culture would show up in the second entry.
            Assert.Equal("31|12\t32|1.5", EventUpdateText.Serialize([new EventCounter(31, 12), new EventCounter(32, 1.5f)]));
            Assert.True(WireFormat.TryParseFloat("1.5", out var parsed));
            Assert.Equal(1.5f, parsed);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("12", true, 12)]
    [InlineData("-3", true, -3)]
    [InlineData("+3", true, 3)]
    [InlineData(" 3", false, 0)]
    [InlineData("3 ", false, 0)]
    [InlineData("1,000", false, 0)]
    [InlineData("1.0", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("99999999999", false, 0)]
    [InlineData("1\0", false, 0)]
    [InlineData("-1\0\0", false, 0)]
    [InlineData("+", false, 0)]
    [InlineData("\u0663", false, 0)]
    public void Integers_are_parsed_strictly(string text, bool valid, int value)
    {
        Assert.Equal(valid, WireFormat.TryParseInt(text, out var parsed));
        Assert.Equal(value, parsed);
    }

    /// <summary>
    /// 1e39 is above the largest float, about 3.4e38, and current .NET parses it to infinity
    /// without failing, so finiteness has to be checked separately. Exponents and a missing leading
    /// zero are allowed, but "." has no digit at all.
    /// </summary>
    [Theory]
    [InlineData("1.5", true)]
    [InlineData("1E+07", true)]
    [InlineData("1,5", false)]
    [InlineData("NaN", false)]
    [InlineData("Infinity", false)]
    [InlineData("1e39", false)]
    [InlineData("1.5\0", false)]
    [InlineData("1.5e", false)]
    [InlineData(".", false)]
    [InlineData("-0.25", true)]
    [InlineData(".5", true)]
    [InlineData("2.5e-3", true)]
    public void Floats_are_finite_with_a_decimal_point(string text, bool valid)
    {
        Assert.Equal(valid, WireFormat.TryParseFloat(text, out _));
    }

    [Fact]
    public void Large_event_values_use_scientific_notation()
    {
        // The value is kept to seven significant digits, so 12345678 loses its last digit and
        // rounds to 1.234568E+07.
        Assert.Equal("1.234568E+07", WireFormat.EventValue(12345678f));
    }

    [Fact]
    public void Event_texts_round_trip_and_malformed_entries_are_refused()
    {
        Assert.True(EventUpdateText.TryParse("31|12\t32|1.5", out var counters, out _));
        Assert.Equal([new EventCounter(31, 12), new EventCounter(32, 1.5f)], counters);
        Assert.False(EventUpdateText.TryParse("31|x", out _, out var error));
        Assert.Equal("malformed event entry", error);
    }

    [Fact]
    public void Account_ids_travel_in_quotes_and_forms_keep_field_order()
    {
        Assert.Equal("\"abc\"", WireFormat.Quote("abc"));
        Assert.Equal("abc", WireFormat.Unquote("\"abc\""));
        // Text without quotes yields null and is not passed through, so callers can tell an
        // unquoted id from a valid one.
        Assert.Null(WireFormat.Unquote("abc"));
        // Reserved characters are percent-encoded: the quote as %22, the space as %20 and not "+",
        // "|" as %7C and the tab as %09.
        Assert.Equal("id_account=%22a%20b%22&events=31%7C1%0932%7C2",
            FormBody.Encode([new("id_account", "\"a b\""), new("events", "31|1\t32|2")]));
    }

    [Fact]
    public void Date_times_of_the_energy_record_round_trip()
    {
        // The stamp has single-digit month, minute and second values and no fraction, so the round
        // trip covers whole seconds only.
        var stamp = new DateTime(2025, 3, 10, 11, 5, 9);

        Assert.True(WireFormat.TryParseDateTime(WireFormat.DateTime(stamp), out var parsed));
        Assert.Equal(stamp, parsed);
    }

    [Fact]
    public void Generated_secrets_are_well_formed_and_distinct()
    {
        var first = AccountSecret.Generate();

        Assert.True(AccountSecret.IsWellFormed(first));
        Assert.NotEqual(first, AccountSecret.Generate());
        Assert.Equal("Bearer " + first, AccountSecret.HeaderValue(first));
    }

    [Fact]
    public void Page_urls_resolve_under_the_base_folder()
    {
        var baseUrl = new Uri("http://127.0.0.1:5080/" + BackendPages.BaseFolder);

        Assert.Equal("http://127.0.0.1:5080/phpVexaro/v1.0.5/InsertMatch.php", BackendPages.Resolve(baseUrl, BackendPages.InsertMatch).ToString());
        // Repeats are dropped before counting, so two pages sharing a name would lower the total.
        // Adding or removing a page means changing this number.
        Assert.Equal(16, BackendPages.All.Distinct().Count());
    }
}
