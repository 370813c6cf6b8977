using StandIn.Data;
using StandIn.Rest.Payments;

namespace StandIn.Rest.Storage;

/// <summary>Granted purchases. A store transaction is granted at most once: its row and the
/// player's coins are written in one database transaction, so a grant is never half done.</summary>
public sealed class PaymentRepository(StandInDatabase database, TimeProvider time)
{
    public GrantOutcome Grant(PurchaseReceipt receipt, long coins)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        // The unique transaction id decides, not an earlier read: two requests racing with the same
        // receipt cannot both insert.
        var inserted = Sql.Execute(connection, transaction, """
            INSERT INTO payments (user_id, pack, store, transaction_id, retail_price, currency, granted_at)
            VALUES ($user, $pack, $store, $tx, $price, $currency, $now)
            ON CONFLICT (transaction_id) DO NOTHING
            """,
            ("$user", receipt.UserId), ("$pack", receipt.Pack), ("$store", receipt.Store), ("$tx", receipt.TransactionId),
            ("$price", receipt.RetailPrice), ("$currency", receipt.Currency), ("$now", time.GetUtcNow().ToUnixTimeSeconds()));
        if (inserted == 0)
        {
            using var existing = Sql.Command(connection, transaction,
                "SELECT user_id, pack FROM payments WHERE transaction_id = $tx", ("$tx", receipt.TransactionId));
            using var reader = existing.ExecuteReader();
            reader.Read();
            return reader.GetInt64(0) == receipt.UserId && reader.GetString(1) == receipt.Pack
                ? GrantOutcome.AlreadyGranted
                : GrantOutcome.Conflict;
        }
        Sql.Execute(connection, transaction, "UPDATE users SET coins = coins + $coins WHERE id = $user",
            ("$coins", coins), ("$user", receipt.UserId));
        transaction.Commit();
        return GrantOutcome.Granted;
    }
}

public enum GrantOutcome
{
    Granted,
    AlreadyGranted,
    Conflict,
}
