using System.Net;
using System.Net.Sockets;
using System.Text;
using Twinrise.Shared.Protocol;

namespace Twinrise.Deploy.Tests.Support;

/// <summary>
/// One player talking to the deployment through nginx from an address of its own (a loopback
/// address of the 127.0.0.0/8 range), as the game does: its account secret on every request, and
/// every request sent again while the answer is only a failure of the transfer or a busy server.
/// </summary>
public sealed class PlayerClient : IDisposable
{
    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan OperationDeadline = TimeSpan.FromSeconds(30);
    private readonly HttpClient _http;
    private readonly Uri _baseUrl;
    private int _retried;
    private int _givenUp;

    public PlayerClient(Uri baseUrl, string accountId, IPAddress sourceAddress)
    {
        _baseUrl = baseUrl;
        AccountId = accountId;
        Secret = AccountSecret.Generate();
        _http = new HttpClient(BoundHandler(sourceAddress))
        { Timeout = TimeSpan.FromSeconds(10) };
    }

    public string AccountId { get; }

    /// <summary>A connection pool whose connections leave from <paramref name="sourceAddress"/>.</summary>
    public static SocketsHttpHandler BoundHandler(IPAddress sourceAddress) => new()
    {
        UseProxy = false,
        PooledConnectionLifetime = TimeSpan.FromSeconds(30),
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(sourceAddress, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public string Secret { get; }

    /// <summary>Sends that failed in transfer or found the server busy, and were sent again.</summary>
    public int Retried => _retried;

    /// <summary>First sends given up on purpose (see <see cref="PostAsync(string, TimeSpan?, (string, string)[])"/>).</summary>
    public int GivenUp => _givenUp;

    /// <summary>
    /// Posts a page until it gets an answer that says something about the request itself (success
    /// or a refusal of the game's rules or the input). Returns that answer and how many sends it took.
    /// </summary>
    public Task<(ParsedResponse Answer, int Sends)> PostAsync(string page, params (string Name, string Value)[] fields) =>
        PostAsync(page, null, fields);

    /// <summary>
    /// Like <see cref="PostAsync(string, (string, string)[])"/>, but the first send gives up after
    /// <paramref name="giveUpFirstAfter"/>, as a client on a bad network does: the server may have
    /// done the work, and the answer is lost.
    /// </summary>
    public async Task<(ParsedResponse Answer, int Sends)> PostAsync(string page, TimeSpan? giveUpFirstAfter, params (string Name, string Value)[] fields)
    {
        var body = FormBody.Encode([new(FormFields.AccountId, WireFormat.Quote(AccountId)), .. fields.Select(f => KeyValuePair.Create(f.Name, f.Value))]);
        var deadline = DateTime.UtcNow + OperationDeadline;
        for (var sends = 1; ; sends++)
        {
            using var patience = new CancellationTokenSource();
            if (sends == 1 && giveUpFirstAfter is { } after)
            {
                patience.CancelAfter(after);
                Interlocked.Increment(ref _givenUp);
            }
            var answer = await SendOnceAsync(page, body, patience.Token);
            if (answer is { } definitive && !IsBusy(definitive))
            {
                return (definitive, sends);
            }
            Interlocked.Increment(ref _retried);
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{page} of {AccountId} found no answer within {OperationDeadline}");
            }
            await Task.Delay(RetryDelay);
        }
    }

    private async Task<ParsedResponse?> SendOnceAsync(string page, string body, CancellationToken ct)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, BackendPages.Resolve(_baseUrl, page))
            {
                Content = new StringContent(body, Encoding.UTF8, FormBody.ContentType),
            };
            request.Headers.TryAddWithoutValidation(AccountSecret.HeaderName, AccountSecret.HeaderValue(Secret));
            using var response = await _http.SendAsync(request, ct);
            var text = await response.Content.ReadAsStringAsync(ct);
            return response.StatusCode == HttpStatusCode.OK ? ResponseFraming.Parse(text) : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
    }

    private static bool IsBusy(ParsedResponse answer) =>
        ResponseFraming.StatusCode(answer.StatusElement) is ResponseStatus.TooManyRequests or ResponseStatus.ServerError;

    public void Dispose() => _http.Dispose();
}
