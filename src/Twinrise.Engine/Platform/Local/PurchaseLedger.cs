using System.Text.Json;
using System.Text.Json.Serialization;
using Twinrise.Engine.Storage;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Platform.Local;

/// <summary>One confirmed purchase of the local test store.</summary>
public sealed record PurchaseRecord(string TransactionId, string ProductId, decimal Price, string CurrencyCode, DateTime PurchasedUtc);

/// <summary>
/// The local store's purchase history in purchases.json in the user data folder, rewritten atomically on
/// every purchase. A file that cannot be read is moved aside and the history starts empty.
/// </summary>
internal sealed class PurchaseLedger
{
    public const string FileName = "purchases.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    private readonly string _path;
    private readonly TimeProvider _clock;
    private List<PurchaseRecord> _records = [];

    public PurchaseLedger(string folder, TimeProvider clock)
    {
        _path = Path.Combine(folder, FileName);
        _clock = clock;
    }

    public IReadOnlyList<PurchaseRecord> Records => _records;

    public void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var file = JsonSerializer.Deserialize<LedgerFile>(File.ReadAllText(_path), Options)
                ?? throw new JsonException("the file is empty");
            if (file.Purchases.Any(p => p is null || string.IsNullOrEmpty(p.ProductId) || string.IsNullOrEmpty(p.TransactionId)))
                throw new JsonException("a purchase has no product or transaction id");
            _records = file.Purchases;
        }
        catch (JsonException exception)
        {
            _records = [];
            AtomicFile.MoveAside(_path, _clock.GetUtcNow().UtcDateTime, exception.Message);
        }
    }

    /// <summary>Adds a record and writes the file; on a write failure the record is not kept and the error is thrown.</summary>
    public void Append(PurchaseRecord record)
    {
        var updated = new List<PurchaseRecord>(_records) { record };
        AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(new LedgerFile { Purchases = updated }, Options));
        _records = updated;
    }

    private sealed class LedgerFile
    {
        public int Version { get; init; } = 1;
        public List<PurchaseRecord> Purchases { get; init; } = [];
    }
}
