using System.Net.Sockets;
using System.Text;

namespace Twinrise.Server.Tests.Support;

/// <summary>
/// One TCP connection to a server on loopback, written byte by byte as a misbehaving client would:
/// headers without the body they announce, a body that trickles in or stops short.
/// </summary>
public sealed class RawConnection : IAsyncDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly Uri _baseUrl;

    private RawConnection(TcpClient client, Uri baseUrl)
    {
        _client = client;
        _stream = client.GetStream();
        _baseUrl = baseUrl;
    }

    public static async Task<RawConnection> OpenAsync(Uri baseUrl)
    {
        var client = new TcpClient();
        await client.ConnectAsync(baseUrl.Host, baseUrl.Port);
        return new RawConnection(client, baseUrl);
    }

    /// <summary>Sends a POST's request line and headers for <paramref name="page"/>, and nothing of its body.</summary>
    public Task SendHeadersAsync(string page, string secret, long contentLength, bool expectContinue = false)
    {
        var path = new Uri(_baseUrl, page).AbsolutePath;
        var head = new StringBuilder()
            .Append($"POST {path} HTTP/1.1\r\n")
            .Append($"Host: {_baseUrl.Host}:{_baseUrl.Port}\r\n")
            .Append($"Authorization: Bearer {secret}\r\n")
            .Append("Content-Type: application/x-www-form-urlencoded\r\n")
            .Append($"Content-Length: {contentLength}\r\n");
        if (expectContinue)
        {
            head.Append("Expect: 100-continue\r\n");
        }
        head.Append("\r\n");
        return SendAsync(head.ToString());
    }

    public async Task SendAsync(string text)
    {
        await _stream.WriteAsync(Encoding.ASCII.GetBytes(text));
        await _stream.FlushAsync();
    }

    /// <summary>Tells the server that nothing more will be sent; the connection can still receive.</summary>
    public void EndSending() => _client.Client.Shutdown(SocketShutdown.Send);

    /// <summary>Whether an answer has begun to arrive.</summary>
    public bool HasData => _client.Available > 0;

    /// <summary>
    /// Everything the server sends until it closes the connection, or until <paramref name="timeout"/>;
    /// <c>Closed</c> tells which of the two ended the read.
    /// </summary>
    public async Task<(string Text, bool Closed)> ReadToCloseAsync(TimeSpan timeout)
    {
        using var deadline = new CancellationTokenSource(timeout);
        var received = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            int read;
            while ((read = await _stream.ReadAsync(buffer, deadline.Token)) > 0)
            {
                received.Write(buffer, 0, read);
            }
            return (Encoding.UTF8.GetString(received.ToArray()), true);
        }
        catch (OperationCanceledException)
        {
            return (Encoding.UTF8.GetString(received.ToArray()), false);
        }
        catch (IOException)
        {
            // A reset after the answer: what arrived before it still counts.
            return (Encoding.UTF8.GetString(received.ToArray()), true);
        }
    }

    public ValueTask DisposeAsync()
    {
        _client.Dispose();
        return ValueTask.CompletedTask;
    }
}
