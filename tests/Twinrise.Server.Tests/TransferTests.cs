/*
 * Sends requests that must be refused to a running server and checks the status, the body text
 * starting with "2:" and, where it matters, that the connection closes. Tests that need a
 * well-behaved client go through the server's HTTP client, while those that must announce one
 * length and send another write to a raw connection. Three of them take a snapshot of the server
 * before the bad request and compare it afterwards, so a refusal that still changed stored data
 * fails. The cut-body test runs the server as a separate process because it checks the log output
 * and the exit code.
 */
using System.Net;
using System.Net.Http.Headers;
using Twinrise.Shared.Protocol;
using Twinrise.Server.Hosting;
using Twinrise.Server.Tests.Support;

namespace Twinrise.Server.Tests;

/// <summary>
/// Bodies that are too large, too slow or cut short, and requests with the wrong method: each is
/// the client's fault, answered with the matching HTTP status and a body in the game's format.
/// </summary>
public sealed class TransferTests
{
    /// <summary>
    /// The number is the length of the padding alone, so the body sent is longer by the form fields
    /// before it. The flag chooses whether the client asks for 100 Continue before it sends the
    /// body.
    /// </summary>
    public static TheoryData<int, bool> OversizeBodies => new()
    {
        { 16 * 1024 + 1, false },
        { 2 * 1024 * 1024, false },
        { 3 * 1024 * 1024, false },
        { 2 * 1024 * 1024, true },
        { 10 * 1024 * 1024, true },
    };

    [Theory]
    [MemberData(nameof(OversizeBodies))]
    public async Task Oversize_bodies_are_refused_with_413_and_the_connection_closed(int size, bool expectContinue)
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();
        // This must come before the snapshot, so that whatever the account request stores is
        // already counted in it.
        await player.GetAccountAsync();
        var before = await server.SnapshotAsync();
        var body = System.Text.Encoding.ASCII.GetBytes(
            $"id_account={Uri.EscapeDataString(player.QuotedId)}&id_item=202&quantity=1&pad=" + new string('a', size));

        // Each refusal closes its connection, so every round is a new connection racing its own close.
        for (var round = 0; round < 5; round++)
        {
            // A request message can be sent only once, so a new one is built per round around the
            // same byte array.
            using var request = new HttpRequestMessage(HttpMethod.Post, BackendPages.InsertInventory) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(FormBody.ContentType);
            request.Headers.ExpectContinue = expectContinue;
            request.Headers.TryAddWithoutValidation(AccountSecret.HeaderName, AccountSecret.HeaderValue(player.Secret));

            using var response = await server.Http.SendAsync(request);

            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
            // The property is a nullable bool and null fails the assertion, so the header has to
            // be present in the answer.
            Assert.True(response.Headers.ConnectionClose);
            Assert.Equal("2:body too large", await response.Content.ReadAsStringAsync());
        }
        // Compared once after five refusals, so a change made by any round shows up here.
        Assert.Equal(before, await server.SnapshotAsync());
    }

    [Fact]
    public async Task A_client_waiting_for_continue_hears_the_refusal_instead_of_continue()
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        await using var connection = await RawConnection.OpenAsync(server.BaseUrl);

        // Only headers go out, announcing 2 MiB, and no body byte follows. The refusal can
        // therefore rest only on the announced length.
        await connection.SendHeadersAsync(BackendPages.InsertInventory, AccountSecret.Generate(), 2 * 1024 * 1024, expectContinue: true);
        // Reading until the close, not just to the end of the answer, lets the test see both the
        // full text and whether the server hung up within 20 seconds.
        var (answer, closed) = await connection.ReadToCloseAsync(TimeSpan.FromSeconds(20));

        Assert.True(closed, "the server keeps the refused connection open: " + answer);
        Assert.StartsWith("HTTP/1.1 413 ", answer, StringComparison.Ordinal);
        Assert.DoesNotContain("100 Continue", answer, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("\r\nConnection: close\r\n", answer, StringComparison.OrdinalIgnoreCase);
        // The blank line ends the headers, so this proves the reason is the entire body and
        // nothing follows it.
        Assert.EndsWith("\r\n\r\n2:body too large", answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_chunked_body_is_refused_once_it_passes_the_limit()
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();
        await player.GetAccountAsync();
        var before = await server.SnapshotAsync();
        // The padding is 900 * 1024 = 921,600 characters, so the limit has to be noticed while the
        // body is being read.
        var body = System.Text.Encoding.ASCII.GetBytes($"id_account={Uri.EscapeDataString(player.QuotedId)}&id_item=202&quantity=1&pad=" + new string('a', 900 * 1024));
        // A stream of unknown length travels chunked, with no Content-Length to refuse it by.
        var content = new StreamContent(new UnknownLengthStream(body));
        content.Headers.ContentType = new MediaTypeHeaderValue(FormBody.ContentType);

        var (status, answer) = await server.PostRawAsync(BackendPages.InsertInventory, content, player.Secret);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal("2:body too large", answer);
        Assert.Equal(before, await server.SnapshotAsync());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_that_trickles_in_or_stops_short_gets_a_request_timeout(bool trickle)
    {
        // The grace period is cut to two seconds so that the timeout arrives quickly; the other
        // limits keep their values.
        await using var server = await GameServer.StartAsync(GameServer.Sqlite,
            s => s with { Limits = s.Limits with { BodyGracePeriod = TimeSpan.FromSeconds(2) } });
        var before = await server.SnapshotAsync();
        await using var connection = await RawConnection.OpenAsync(server.BaseUrl);
        var body = "id_account=%22slow%22&id_item=202&quantity=1";

        // The body is 44 bytes long. The trickling case announces 44 and would be complete if the
        // server waited long enough; the other announces 144, which can never be reached.
        await connection.SendHeadersAsync(BackendPages.InsertInventory, AccountSecret.Generate(), trickle ? body.Length : body.Length + 100);
        if (trickle)
        {
            // Two bytes a second, far below the transport's minimum rate, until the server answers.
            for (var i = 0; i < body.Length && !connection.HasData; i++)
            {
                await connection.SendAsync(body[i].ToString());
                await Task.Delay(500);
            }
        }
        else
        {
            // The whole body at once, but 100 bytes short of its announced length.
            await connection.SendAsync(body);
        }
        // The closed flag is discarded because only the answer matters to this test.
        var (answer, _) = await connection.ReadToCloseAsync(TimeSpan.FromSeconds(20));

        Assert.StartsWith("HTTP/1.1 408 ", answer, StringComparison.Ordinal);
        Assert.EndsWith("\r\n\r\n2:request timeout", answer, StringComparison.Ordinal);
        Assert.Equal(before, await server.SnapshotAsync());
    }

    [Fact]
    public async Task The_standalone_server_logs_a_body_cut_short_by_the_client_in_one_line_without_a_stack_trace()
    {
        // A fresh GUID gives each run its own folder, so runs cannot share a database and the
        // cleanup removes only this run's files.
        var folder = Path.Combine(Path.GetTempPath(), "twinrise-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await ServerProcess.StartAsync(Path.Combine(folder, "server.db"));
            // The inner scope disposes the connection before the wait for the log line begins.
            await using (var connection = await RawConnection.OpenAsync(server.BaseUrl))
            {
                // The client announces 200 bytes, sends a few and hangs up its sending side.
                await connection.SendHeadersAsync(BackendPages.InsertInventory, AccountSecret.Generate(), 200);
                // These are 22 of the 200 announced bytes, so the body is still incomplete when
                // the sending side closes.
                await connection.SendAsync("id_account=%22short%22");
                // Only the sending half is closed, which leaves the connection readable for the
                // next call.
                connection.EndSending();
                await connection.ReadToCloseAsync(TimeSpan.FromSeconds(10));
            }
            // The fault is logged when the request ends, which may come after the connection closed on a busy machine.
            Assert.True(await server.WaitForOutputAsync(l => l.Contains("incomplete body", StringComparison.Ordinal), TimeSpan.FromSeconds(20)),
                "no log line for the cut body: " + string.Join("\n", server.Output));
            // The process is stopped before its output is examined, so lines written during
            // shutdown are included in the check below.
            Assert.Equal(0, await server.TerminateAsync());

            var lines = server.Output.Where(l => !l.Contains(ServerApp.LifecycleCategory, StringComparison.Ordinal)).ToList();
            // Start and stop messages are filtered out above, so exactly one line may remain. A
            // stack trace spread over further lines would fail here, and one folded into the same
            // line is caught by the check for "Exception".
            var line = Assert.Single(lines);
            Assert.Contains(BackendPages.InsertInventory, line, StringComparison.Ordinal);
            Assert.Contains("incomplete body", line, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
        }
        finally
        {
            // The server is disposed when the try block is left, before this runs, so its process
            // no longer holds the database file open.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task Wrong_methods_on_a_page_get_405_and_unknown_pages_404(string method)
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);

        using var wrong = await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), BackendPages.InsertMatch));
        // The same method goes to a page that does not exist. The 404 shows that an unknown name
        // is reported as such even when the method would be wrong too.
        using var unknown = await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), "NoSuchPage.php"));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, wrong.StatusCode);
        // HttpClient files Allow under the content headers, so it is read from there and not from
        // the response headers.
        Assert.Equal(["POST"], wrong.Content.Headers.Allow);
        Assert.Equal("2:method not allowed", await wrong.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal("2:unknown page", await unknown.Content.ReadAsStringAsync());
    }

    /// <summary>A readable stream that does not tell its length.</summary>
    private sealed class UnknownLengthStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent works out a length only from a seekable stream. Returning false here
        /// leaves Content-Length unset, which forces the chunked transfer the test needs.
        /// </summary>
        public override bool CanSeek => false;
    }
}
