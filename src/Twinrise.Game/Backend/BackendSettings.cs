using Twinrise.Shared.Protocol;

namespace Twinrise.Game.Backend;

/// <summary>
/// Where the backend client sends its requests. The host registers one in the world's services: the
/// embedded server's address when the game starts its own, or the address given with --server.
/// </summary>
public sealed class BackendSettings
{
    private Uri? _baseUrl;

    /// <summary>The base URL of the pages; its path ends in "phpVexaro/". Null when no server is known.</summary>
    public Uri? BaseUrl
    {
        get => _baseUrl;
        set => _baseUrl = value is null ? null : NormalizeBaseUrl(value);
    }

    /// <summary>
    /// True while the host is still starting the server it will point at (the embedded one): connecting waits
    /// for it instead of failing at once and showing the no-network popup.
    /// </summary>
    public bool IsStarting
    {
        get
        {
            AdoptStartedServer();
            return _isStarting || _starting is not null;
        }
        set => _isStarting = value;
    }

    private bool _isStarting;
    private Task<Uri>? _starting;

    /// <summary>
    /// The server the host is starting (the embedded one): connecting waits for it, and its address becomes
    /// <see cref="BaseUrl"/> once it runs. If it cannot start the game stays offline, with one warning.
    /// </summary>
    public void UseServerWhenStarted(Task<Uri> start) => _starting = start;

    private void AdoptStartedServer()
    {
        if (_starting is not { IsCompleted: true } start) return;
        _starting = null;
        if (start.IsCompletedSuccessfully) BaseUrl = start.Result;
        else Engine.Diagnostics.Logs.Warn($"The local server could not start ({start.Exception?.GetBaseException().Message}); the game plays offline.");
    }

    /// <summary>
    /// How long one request may take before it counts as a network failure. The game sets no timeout of
    /// its own; this is the HTTP client's usual limit, so a dead connection still ends in an error.
    /// </summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>Settings for the server at <paramref name="url"/> (for example the value of --server).</summary>
    public static BackendSettings For(string url) => new() { BaseUrl = ParseBaseUrl(url) };

    /// <summary>
    /// Reads a server address given by the player or the host: an absolute http or https URL. The pages'
    /// folder is appended when the address names only the server ("http://host:5080").
    /// </summary>
    public static Uri ParseBaseUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            throw new FormatException($"'{url}' is not an absolute URL.");
        }
        return NormalizeBaseUrl(uri);
    }

    private static Uri NormalizeBaseUrl(Uri uri)
    {
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new FormatException($"The backend address '{uri}' must be an absolute http or https URL.");
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new FormatException($"The backend address '{uri}' must not carry a query or a fragment.");
        }
        var path = uri.AbsolutePath;
        if (!path.EndsWith('/'))
        {
            path += "/";
        }
        if (!path.EndsWith("/" + BackendPages.BaseFolder, StringComparison.Ordinal))
        {
            path += BackendPages.BaseFolder;
        }
        return new UriBuilder(uri) { Path = path }.Uri;
    }
}
