using System.Net.Http.Headers;
using System.Text;
using Twinrise.Engine.Core;
using Twinrise.Shared.Protocol;

namespace Twinrise.Game.Backend.Http;

/// <summary>
/// Sends form-encoded POST requests to the backend's pages. Each request runs asynchronously on the
/// thread pool and reports back through the main-thread dispatcher. The account secret travels only in
/// the Authorization header; it never enters a form field or a message.
/// </summary>
public sealed class BackendHttp : IDisposable
{
    // One connection pool for the whole process, as HttpClient is meant to be used.
    private static readonly SocketsHttpHandler SharedHandler = new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
    };

    private readonly HttpClient _client;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly BackendSettings _settings;

    public BackendHttp(MainThreadDispatcher dispatcher, BackendSettings settings)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _client = new HttpClient(SharedHandler, disposeHandler: false) { Timeout = settings.RequestTimeout };
    }

    public BackendSettings Settings => _settings;

    /// <summary>Starts a POST of <paramref name="fields"/> (in their order) to <paramref name="page"/>.</summary>
    public BackendCall Post(string page, IEnumerable<KeyValuePair<string, string>> fields, string? secret)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(fields);
        var call = new BackendCall(page);
        var baseUrl = _settings.BaseUrl;
        if (baseUrl is null)
        {
            _dispatcher.Post(() => call.Finish(true, "no backend server is set"));
            return call;
        }
        var url = BackendPages.Resolve(baseUrl, page);
        var body = FormBody.Encode(fields);
        var answer = _dispatcher.OutsideWork.Begin();
        _ = Task.Run(() => SendAsync(call, url, body, secret, answer));
        return call;
    }

    private async Task SendAsync(BackendCall call, Uri url, string body, string? secret, OutsideWorkTicket answer)
    {
        try
        {
            await SendAsync(call, url, body, secret).ConfigureAwait(false);
        }
        finally
        {
            // After the answer is posted (or the call was released): the frames have nothing more to wait for.
            answer.End();
        }
    }

    private async Task SendAsync(BackendCall call, Uri url, string body, string? secret)
    {
        bool failure;
        string text;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new StringContent(body, Encoding.UTF8, FormBody.ContentType),
            };
            if (secret is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue(AccountSecret.Scheme, secret);
            }
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead, call.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                (failure, text) = (false, await response.Content.ReadAsStringAsync(call.Token).ConfigureAwait(false));
            }
            else
            {
                (failure, text) = (true, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            }
        }
        catch (OperationCanceledException) when (call.Token.IsCancellationRequested)
        {
            return; // released by its routine: nobody waits for the answer
        }
        catch (OperationCanceledException)
        {
            (failure, text) = (true, "the request timed out");
        }
        catch (Exception exception)
        {
            // Whatever went wrong, the routine waiting for this call must hear of it.
            (failure, text) = (true, exception.Message);
        }
        _dispatcher.Post(() => call.Finish(failure, text));
    }

    public void Dispose() => _client.Dispose();
}
