using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Twinrise.Server.Http;

/// <summary>
/// Reads and throws away what is left of a refused body, up to a size and a time. Closing a
/// connection while the client is still sending resets it, and the client then loses the answer
/// that was already on its way.
/// </summary>
public static class BodyDrain
{
    private const int ChunkBytes = 64 * 1024;

    public static async Task DiscardAsync(HttpContext http, long maxBytes, TimeSpan maxTime)
    {
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = maxBytes;
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
        deadline.CancelAfter(maxTime);
        var buffer = new byte[ChunkBytes];
        var total = 0L;
        try
        {
            int read;
            while (total < maxBytes && (read = await http.Request.Body.ReadAsync(buffer, deadline.Token)) > 0)
            {
                total += read;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or BadHttpRequestException or IOException)
        {
            // Out of time, past the size, or the client is gone: the connection closes either way.
        }
    }
}
