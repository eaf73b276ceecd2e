/*
 * Checks how the backend client turns HTTP answers into completion statuses and rows, and what it
 * posts. Before a test, InitializeAsync starts a CannedBackend and builds a BackendWorld against
 * it, whose constructor steps the start-up account load to its end. A test then sets the server's
 * Answer, which is called when a request arrives, and hands a client routine to Run or
 * StartRoutine. Stepping frames brings the result back to callbacks that write into locals, and
 * the assertions read those.
 */
using System.Globalization;
using Twinrise.Game.Backend;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;

namespace Twinrise.Game.Tests.Backend;

/// <summary>How both request kinds read the server's answer, against a real HTTP listener with canned bodies.</summary>
public sealed class RequestFramingTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>, IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so server and world start fresh; only the
    /// catalog fixture is shared.
    /// </summary>
    private CannedBackend _server = null!;
    private BackendWorld _game = null!;

    public async Task InitializeAsync()
    {
        _server = await CannedBackend.StartAsync();
        _game = new BackendWorld(_server.BaseUrl, fixture.Catalog);
        // Drops the start-up load's requests; otherwise Assert.Single and the waits on
        // Received.Count would count them too.
        _server.Forget();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Status stays null when the routine ends without calling its completion callback, so null is
    /// a distinct outcome from an error.
    /// </summary>
    private (CompletionStatus? Status, List<string> Rows) WithRows(string body, int httpStatus = 200)
    {
        _server.Answer = _ => (httpStatus, body);
        CompletionStatus? status = null;
        var rows = new List<string>();
        _game.Run(_game.DB.CoPostRequestManipulationData("Rows.php", Fields(), '\t', rows.Add, s => status = s), "the row request");
        return (status, rows);
    }

    private CompletionStatus? StatusOnly(string body, int httpStatus = 200)
    {
        _server.Answer = _ => (httpStatus, body);
        CompletionStatus? status = null;
        _game.Run(_game.DB.CoPostRequest("Status.php", Fields(), s => status = s), "the status request");
        return status;
    }

    /// <summary>
    /// The quotes belong to the value: the field carries "p1" with them.
    /// </summary>
    private static OrderedDictionary<string, string> Fields() => new() { ["id_account"] = "\"p1\"" };

    /// <summary>
    /// Counts from the creation of the world, so the zero checks also cover the start-up load.
    /// </summary>
    private int CheatWarnings => _game.Analytics.Events.Count(e => e == "error:Warning:possibleCheat");

    /// <summary>
    /// Outer whitespace is ignored, but the comparison is textual: "00" fails although it equals 0
    /// as a number.
    /// </summary>
    [Theory]
    [InlineData("0", CompletionStatus.Done)]
    [InlineData("0:any text at all", CompletionStatus.Done)]
    [InlineData("  0 \n", CompletionStatus.Done)]
    [InlineData("1:cannot pay", CompletionStatus.QueryError)]
    [InlineData("2", CompletionStatus.QueryError)]
    [InlineData("   ", CompletionStatus.QueryError)]
    [InlineData("", CompletionStatus.QueryError)]
    [InlineData("00", CompletionStatus.QueryError)]
    [InlineData("0\tA|1", CompletionStatus.QueryError)] // the whole text before ":" is the status here
    public void The_status_only_request_compares_the_text_before_the_first_colon_with_0(string body, CompletionStatus expected)
    {
        Assert.Equal(expected, StatusOnly(body));
        // A refused answer raises exactly one warning, a successful one none.
        Assert.Equal(expected == CompletionStatus.QueryError ? 1 : 0, CheatWarnings);
    }

    /// <summary>
    /// A doubled tab gives an empty row in the middle, while trailing whitespace, its tab included,
    /// gives none. A status other than 0 holds back rows that are present in the body.
    /// </summary>
    [Theory]
    [InlineData("0", CompletionStatus.Done, new string[0])]
    [InlineData("0:ok", CompletionStatus.Done, new string[0])]
    [InlineData("0\tA|1\tB|2", CompletionStatus.Done, new[] { "A|1", "B|2" })]
    [InlineData("0:fine\tA|1", CompletionStatus.Done, new[] { "A|1" })]
    [InlineData("0\tA|1\t\tB|2", CompletionStatus.Done, new[] { "A|1", "", "B|2" })]
    [InlineData("\n 0\tA|1\t \r\n", CompletionStatus.Done, new[] { "A|1" })]
    [InlineData("1:refused\tA|1", CompletionStatus.QueryError, new string[0])]
    [InlineData(" \t ", CompletionStatus.QueryError, new string[0])]
    public void The_row_request_hands_on_every_row_after_the_status_in_order(string body, CompletionStatus expected, string[] rows)
    {
        var (status, received) = WithRows(body);
        Assert.Equal(expected, status);
        Assert.Equal(rows, received);
    }

    /// <summary>
    /// With HTTP 200 these bodies would give Done, so the HTTP status has to win over the text.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    [InlineData(403)]
    public void An_http_error_is_a_request_error_even_when_the_body_reads_0(int httpStatus)
    {
        Assert.Equal(CompletionStatus.RequestError, StatusOnly("0", httpStatus));
        var (status, rows) = WithRows("0\tA|1", httpStatus);
        Assert.Equal(CompletionStatus.RequestError, status);
        Assert.Empty(rows);
        Assert.Equal(0, CheatWarnings);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_is_a_request_error()
    {
        // Teardown disposes the server again; its disposed flag makes that second call return at
        // once.
        await _server.DisposeAsync();
        CompletionStatus? status = null;
        _game.Run(_game.DB.CoPostRequest("Status.php", Fields(), s => status = s), "the failed request");
        Assert.Equal(CompletionStatus.RequestError, status);
    }

    [Fact]
    public void A_row_the_handler_cannot_read_ends_the_request_without_a_status()
    {
        // After the status come rows 1, x and 3. Parsing x throws inside the row handler, so 3 is
        // never read and the completion callback is never called.
        _server.Answer = _ => (200, "0\t1\tx\t3");
        CompletionStatus? status = null;
        var read = new List<int>();
        using var logged = new Engine.Diagnostics.MemoryLogSink();
        _game.Run(_game.DB.CoPostRequestManipulationData("v1.0.5/Numbers.php", Fields(), '\t',
            row => read.Add(int.Parse(row, CultureInfo.InvariantCulture)), s => status = s), "the broken request");
        Assert.Equal([1], read);
        Assert.Null(status);
        // Rows are numbered from 1 after the status, so x is row 2.
        Assert.Contains(logged.Messages, m => m.Contains("v1.0.5/Numbers.php") && m.Contains("row 2"));
    }

    [Fact]
    public void A_request_posts_its_fields_form_encoded_in_order_with_the_secret_only_in_the_header()
    {
        // Space, ampersand, equals sign and ü only survive if escaped, and zeta before alpha tells
        // insertion order from sorted order.
        var fields = new OrderedDictionary<string, string>
        {
            ["id_account"] = "\"p 1&2\"",
            ["zeta"] = "ü=1",
            ["alpha"] = "3.5",
        };
        _game.Run(_game.DB.CoPostRequest("v1.0.5/Order.php", fields, null), "the request");
        var request = Assert.Single(_server.Received);
        Assert.Equal("v1.0.5/Order.php", request.Page);
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        Assert.Contains("utf-8", request.ContentType, StringComparison.OrdinalIgnoreCase);
        // Fields decodes with Uri.UnescapeDataString, which leaves a plus sign alone, so the space
        // must travel as %20.
        Assert.Equal(fields.ToList(), request.Fields);
        Assert.Equal("Bearer " + _game.SignIn.Secret, request.Authorization);
        Assert.DoesNotContain(_game.SignIn.Secret, request.Body);
    }

    [Fact]
    public void Answers_are_handled_on_the_main_thread_between_frames()
    {
        _server.Answer = _ => (200, "0\tA");
        var mainThread = Environment.CurrentManagedThreadId;
        var handledOn = new List<(int Thread, bool InFrame)>();
        _game.Run(_game.DB.CoPostRequestManipulationData("Rows.php", Fields(), '\t',
            _ => handledOn.Add((Environment.CurrentManagedThreadId, _game.World.IsInFrame)),
            _ => handledOn.Add((Environment.CurrentManagedThreadId, _game.World.IsInFrame))), "the request");
        // One entry comes from the single row and one from the completion; both ran on the test's
        // thread while a frame was being stepped.
        Assert.Equal([(mainThread, true), (mainThread, true)], handledOn);
    }

    [Fact]
    public void Several_requests_are_in_flight_at_once_and_each_completes()
    {
        // Holds the answers back until Set; the ten-second limit lets the handlers finish if the
        // test fails first.
        var release = new ManualResetEventSlim(false);
        _server.Answer = page =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return (200, "0");
        };
        var done = new List<CompletionStatus>();
        for (var i = 0; i < 5; i++)
        {
            // Run would step until its routine ended, and none can end while the answers are held.
            _game.DB.StartRoutine(_game.DB.CoPostRequest("Slow.php", Fields(), done.Add));
        }
        // The server records a request before it asks for the answer, so five can be counted while
        // all are held. A client sending one at a time would stay at 1.
        _game.RunUntil(() => _server.Received.Count == 5, "five requests at the server at once");
        Assert.Empty(done);
        release.Set();
        _game.RunUntil(() => done.Count == 5, "five completions");
        Assert.All(done, s => Assert.Equal(CompletionStatus.Done, s));
    }

    [Fact]
    public void A_stopped_request_is_released_and_reports_nothing()
    {
        var release = new ManualResetEventSlim(false);
        _server.Answer = _ =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return (200, "0");
        };
        var reported = false;
        var routine = _game.DB.StartRoutine(_game.DB.CoPostRequest("Slow.php", Fields(), _ => reported = true));
        _game.RunUntil(() => _server.Received.Count == 1, "the request at the server");
        Assert.Equal(1, _game.DB.RequestsInFlight);
        routine.Stop();
        // No frame is stepped after Stop, so the request must be released within that call.
        Assert.Equal(0, _game.DB.RequestsInFlight);
        // Lets the late answer go out only now; Settle then steps frames so a wrongly kept
        // callback would have time to run.
        release.Set();
        _game.Settle();
        Assert.False(reported);
        Assert.Equal(0, _game.Dispatcher.PendingCount);
    }

    [Fact]
    public void Without_a_server_address_requests_fail_as_request_errors()
    {
        // Cleared after the start-up load has finished, so only the request below runs without an
        // address.
        _game.Settings.BaseUrl = null;
        CompletionStatus? status = null;
        _game.Run(_game.DB.CoPostRequest("Status.php", Fields(), s => status = s), "the request");
        Assert.Equal(CompletionStatus.RequestError, status);
    }
}
