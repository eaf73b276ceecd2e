namespace Twinrise.Server.Http;

/// <summary>The work of a page once its form has been read: runs for the authenticated account and returns the response text.</summary>
public delegate Task<string> PageAction(string accountId, CancellationToken ct);

/// <summary>
/// The work of a page that takes the account's request limit in its own statement where the limit's
/// bucket is in the page's database (<paramref name="limit"/>; null when the pipeline took it already).
/// </summary>
public delegate Task<string> LimitedPageAction(string accountId, BucketTake? limit, CancellationToken ct);

/// <summary>
/// A page: its name under the base folder, the form fields it accepts, and how it reads its form.
/// Reading checks every field before anything touches the database, so malformed input changes nothing.
/// </summary>
public sealed record PageDefinition(string Name, IReadOnlyCollection<string> Fields, Func<StrictForm, PageAction> Read)
{
    /// <summary>Bytes this page's body may hold beyond the limit of every page (the match report's replay).</summary>
    public int ExtraBodyBytes { get; init; }

    /// <summary>How the page reads its form when it can take the request limit itself; null for the pages the pipeline limits first.</summary>
    public Func<StrictForm, LimitedPageAction>? ReadLimited { get; private init; }

    /// <summary>A page whose statement takes the account's request limit itself, so the limit and the page are one round trip.</summary>
    public static PageDefinition TakingItsLimit(string name, IReadOnlyCollection<string> fields, Func<StrictForm, LimitedPageAction> read) =>
        new(name, fields, form =>
        {
            var action = read(form);
            return (account, ct) => action(account, null, ct);
        })
        {
            ReadLimited = read,
        };
}
