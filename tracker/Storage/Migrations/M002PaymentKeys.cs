namespace Tracker.Storage.Migrations;

/// <summary>Payments get a key (the store's transaction id, or the receipt's digest), unique per
/// game, so a resent payment is stored once whichever instance takes it. Rows from before keep a
/// key of their own id: nothing tells their duplicates apart now.</summary>
internal static class M002PaymentKeys
{
    public static IEnumerable<string> Statements(SqlDialect _)
    {
        yield return "ALTER TABLE payments ADD COLUMN payment_key TEXT";
        yield return "UPDATE payments SET payment_key = 'row:' || CAST(id AS TEXT) WHERE payment_key IS NULL";
        yield return "CREATE UNIQUE INDEX payments_by_key ON payments (game_id, payment_key)";
    }
}
