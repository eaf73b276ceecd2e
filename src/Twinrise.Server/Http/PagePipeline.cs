using System.Buffers;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Twinrise.Shared.Protocol;
using Twinrise.Server.Hosting;
using Twinrise.Server.Identity;
using Twinrise.Server.Operations;
using Twinrise.Server.Rules;

namespace Twinrise.Server.Http;

/// <summary>
/// What every page request goes through: a bounded body read, strict form parsing, the account
/// id and secret check, the per-account rate limit, then the page. Every outcome is a response in
/// the game's format; refusals and failures carry a non-"0" status and a short reason, never an
/// exception page.
/// </summary>
public sealed class PagePipeline(IdentityService identity, AccountRateLimiter limiter, RequestLimits limits, ServerMetrics metrics, ILogger<PagePipeline> log)
{
    public const string TextContentType = "text/plain; charset=utf-8";

    public async Task HandleAsync(HttpContext http, PageDefinition page)
    {
        string body;
        try
        {
            body = await RunAsync(http, page);
        }
        catch (PageRefusal refusal)
        {
            body = refusal.StatusElement;
        }
        catch (BodyTooLarge tooLarge)
        {
            await RefuseOversizeAsync(http, tooLarge.BodyStarted);
            return;
        }
        catch (ClientFault fault)
        {
            await RefuseFaultyBodyAsync(http, page, fault);
            return;
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            log.LogError(e, "Page {Page} failed ({RequestId})", page.Name, http.TraceIdentifier);
            body = ResponseFraming.Failure(ResponseStatus.ServerError, "server error");
        }
        var tab = body.IndexOf(ResponseFraming.RowSeparator);
        metrics.PageAnswered(page.Name, ResponseFraming.StatusCode(tab < 0 ? body : body[..tab]));
        await WriteAsync(http, StatusCodes.Status200OK, body);
    }

    public static Task WriteAsync(HttpContext http, int statusCode, string body)
    {
        http.Response.StatusCode = statusCode;
        http.Response.ContentType = TextContentType;
        return http.Response.WriteAsync(body, http.RequestAborted);
    }

    /// <summary>
    /// Answers 413 at once, before the body when the client waits for "100 Continue", and closes the
    /// connection; a body the client is already sending is read and thrown away first (bounded), so
    /// the answer is not lost in a reset connection.
    /// </summary>
    private async Task RefuseOversizeAsync(HttpContext http, bool bodyStarted)
    {
        http.Response.Headers.Connection = "close";
        await WriteFinalAsync(http, StatusCodes.Status413PayloadTooLarge, ResponseFraming.Failure(ResponseStatus.BadRequest, "body too large"));
        var waitsForContinue = http.Request.Headers.Expect.ToString().Contains("100-continue", StringComparison.OrdinalIgnoreCase);
        if (bodyStarted || !waitsForContinue)
        {
            await BodyDrain.DiscardAsync(http, limits.DrainBytes, limits.DrainTime);
        }
    }

    /// <summary>
    /// A body that came too slowly or ended before its announced length is the client's fault:
    /// answered as a request timeout or a bad request while the client still listens, and logged in one line.
    /// </summary>
    private async Task RefuseFaultyBodyAsync(HttpContext http, PageDefinition page, ClientFault fault)
    {
        log.LogWarning("Page {Page} from {Client}: {Reason} ({Detail}) ({RequestId})", page.Name, http.Connection.RemoteIpAddress, fault.Message, fault.Detail, http.TraceIdentifier);
        if (http.Response.HasStarted || http.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        http.Response.Headers.Connection = "close";
        try
        {
            await WriteFinalAsync(http, fault.StatusCode, ResponseFraming.Failure(ResponseStatus.BadRequest, fault.Message));
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The client is gone; there is nobody to answer.
        }
    }

    /// <summary>Writes a whole answer and sends it now, whatever the request body is still doing.</summary>
    private static async Task WriteFinalAsync(HttpContext http, int statusCode, string body)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        http.Response.StatusCode = statusCode;
        http.Response.ContentType = TextContentType;
        http.Response.ContentLength = bytes.Length;
        await http.Response.Body.WriteAsync(bytes, http.RequestAborted);
        await http.Response.Body.FlushAsync(http.RequestAborted);
    }

    private async Task<string> RunAsync(HttpContext http, PageDefinition page)
    {
        var ct = http.RequestAborted;
        var form = await ReadFormAsync(http.Request, page.Fields, page.ExtraBodyBytes, ct);
        var accountId = AccountNames.ParseAccountId(form.Text(FormFields.AccountId));
        var limited = page.ReadLimited?.Invoke(form);
        var action = limited is null ? page.Read(form) : null;
        await identity.AuthenticateAsync(accountId, IdentityService.ReadBearer(http.Request.Headers.Authorization),
            http.Connection.RemoteIpAddress?.ToString() ?? "unknown", ct);
        if (limited is not null && limiter.InStatement(accountId) is { } take)
        {
            // The page's own statement takes the token: one round trip for the limit and the page.
            return await limited(accountId, take, ct);
        }
        if (!await limiter.TryAcquireAsync(accountId, ct))
        {
            throw PageRefusal.TooManyRequests();
        }
        return limited is not null ? await limited(accountId, null, ct) : await action!(accountId, ct);
    }

    private async Task<StrictForm> ReadFormAsync(HttpRequest request, IReadOnlyCollection<string> fields, int extraBytes, CancellationToken ct)
    {
        var limit = limits.MaxBodyBytes + extraBytes;
        if (request.ContentLength > limit)
        {
            throw new BodyTooLarge(bodyStarted: false);
        }
        if (request.ContentType is not { } type ||
            !type.Split(';')[0].Trim().Equals(FormBody.ContentType, StringComparison.OrdinalIgnoreCase))
        {
            throw PageRefusal.BadInput("expected a form body");
        }
        var buffer = ArrayPool<byte>.Shared.Rent(limit + 1);
        try
        {
            var length = 0;
            try
            {
                int read;
                while ((read = await request.Body.ReadAsync(buffer.AsMemory(length, limit + 1 - length), ct)) > 0)
                {
                    length += read;
                    if (length > limit)
                    {
                        throw new BodyTooLarge(bodyStarted: true);
                    }
                }
            }
            catch (BadHttpRequestException e) when (e.StatusCode != StatusCodes.Status413PayloadTooLarge)
            {
                throw ClientFault.From(e);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException && ct.IsCancellationRequested)
            {
                throw ClientFault.Closed();
            }
            return StrictForm.Parse(buffer.AsSpan(0, length), fields);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
