using System.Data.Common;
using Twinrise.Server.Http;

namespace Twinrise.Server.Storage;

/// <summary>
/// The keys of the bookings applied lately. A client that lost the answer of a booking sends it
/// again with the same key; the booking is then answered as accepted without being applied twice.
/// A refused booking changed nothing and leaves no key, so sending it again decides it anew.
/// </summary>
public static class BookingKeyStore
{
    public const int MaxLength = 64;
    private const int MinLength = 8;

    /// <summary>Checks the key a client sent: 8 to 64 letters, digits, '-' or '_'.</summary>
    public static string Parse(string key)
    {
        if (key.Length is < MinLength or > MaxLength || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            throw PageRefusal.BadInput("malformed bookingKey");
        }
        return key;
    }

    private sealed class KeyRow
    {
        public int RowId { get; set; }
        public int Quantity { get; set; }
    }

    /// <summary>
    /// True when a booking with this key was applied already. A key that came with another row or
    /// quantity is a client fault: it is refused rather than read as the other booking's answer.
    /// </summary>
    public static async Task<bool> WasAppliedAsync(DbConnection connection, DbTransaction transaction, string accountId, string key, int rowId, int quantity)
    {
        var stored = await Sql.SingleOrDefaultAsync<KeyRow>(connection, transaction,
            "SELECT row_id AS RowId, quantity AS Quantity FROM booking_keys WHERE account_id = @accountId AND booking_key = @key",
            new { accountId, key });
        if (stored is null)
        {
            return false;
        }
        if (stored.RowId != rowId || stored.Quantity != quantity)
        {
            throw PageRefusal.BadInput("bookingKey already used for another booking");
        }
        return true;
    }

    /// <summary>Remembers an applied booking, and forgets the account's keys older than <paramref name="forgetBefore"/>.</summary>
    public static async Task RememberAsync(DbConnection connection, DbTransaction transaction, string accountId, string key, int rowId, int quantity,
        long now, long forgetBefore)
    {
        await Sql.ExecuteAsync(connection, transaction,
            "DELETE FROM booking_keys WHERE account_id = @accountId AND created_at < @forgetBefore", new { accountId, forgetBefore });
        await Sql.ExecuteAsync(connection, transaction,
            "INSERT INTO booking_keys (account_id, booking_key, row_id, quantity, created_at) VALUES (@accountId, @key, @rowId, @quantity, @now)",
            new { accountId, key, rowId, quantity, now });
    }
}
