using System.Buffers;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Twinrise.Game.Backend.Protocol;
using Twinrise.Server.Hosting;
using Twinrise.Server.Identity;
using Twinrise.Server.Rules;

namespace Twinrise.Server.Http;

/// <summary>
/// What every page request goes through: a bounded body read, strict form parsing, the account
/// id and secret check, the per-account rate limit, then the page. Every outcome is a response in
/// the game's format; refusals and failures carry a non-"0" status and a short reason, never an
/// exception page.
/// </summary>
public sealed class PagePipeline(IdentityService identity, AccountRateLimiter limiter, RequestLimits limits, ILogger<PagePipeline> log)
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
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            body = ResponseFraming.Failure(ResponseStatus.BadRequest, "body too large");
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            log.LogError(e, "Page {Page} failed", page.Name);
            body = ResponseFraming.Failure(ResponseStatus.ServerError, "server error");
        }
        await WriteAsync(http, StatusCodes.Status200OK, body);
    }

    public static Task WriteAsync(HttpContext http, int statusCode, string body)
    {
        http.Response.StatusCode = statusCode;
        http.Response.ContentType = TextContentType;
        return http.Response.WriteAsync(body, http.RequestAborted);
    }

    private async Task<string> RunAsync(HttpContext http, PageDefinition page)
    {
        var ct = http.RequestAborted;
        var form = await ReadFormAsync(http.Request, page.Fields, ct);
        var accountId = AccountNames.ParseAccountId(form.Text(FormFields.AccountId));
        var action = page.Read(form);
        await identity.AuthenticateAsync(accountId, IdentityService.ReadBearer(http.Request.Headers.Authorization), ct);
        if (!limiter.TryAcquire(accountId))
        {
            throw new PageRefusal(ResponseStatus.TooManyRequests, "too many requests");
        }
        return await action(accountId, ct);
    }

    private async Task<StrictForm> ReadFormAsync(HttpRequest request, IReadOnlyCollection<string> fields, CancellationToken ct)
    {
        var limit = limits.MaxBodyBytes;
        if (request.ContentLength > limit)
        {
            throw PageRefusal.BadInput("body too large");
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
            int read;
            while ((read = await request.Body.ReadAsync(buffer.AsMemory(length, limit + 1 - length), ct)) > 0)
            {
                length += read;
                if (length > limit)
                {
                    throw PageRefusal.BadInput("body too large");
                }
            }
            return StrictForm.Parse(buffer.AsSpan(0, length), fields);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
