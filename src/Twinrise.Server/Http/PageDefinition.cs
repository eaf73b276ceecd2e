namespace Twinrise.Server.Http;

/// <summary>The work of a page once its form has been read: runs for the authenticated account and returns the response text.</summary>
public delegate Task<string> PageAction(string accountId, CancellationToken ct);

/// <summary>
/// A page: its name under the base folder, the form fields it accepts, and how it reads its form.
/// Reading checks every field before anything touches the database, so malformed input changes nothing.
/// </summary>
public sealed record PageDefinition(string Name, IReadOnlyCollection<string> Fields, Func<StrictForm, PageAction> Read)
{
    /// <summary>Bytes this page's body may hold beyond the limit of every page (the match report's replay).</summary>
    public int ExtraBodyBytes { get; init; }
}
