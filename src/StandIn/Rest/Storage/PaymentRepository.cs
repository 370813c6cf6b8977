using StandIn.Data;

namespace StandIn.Rest.Storage;

/// <summary>Granted purchases. A store transaction is granted at most once.</summary>
public sealed class PaymentRepository(StandInDatabase database, TimeProvider time)
{
    public GrantOutcome Grant(Payments.PurchaseReceipt receipt)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var existing = Sql.Command(connection, transaction,
                   "SELECT user_id, pack FROM payments WHERE transaction_id = $tx", ("$tx", receipt.TransactionId)))
        using (var reader = existing.ExecuteReader())
        {
            if (reader.Read())
                return reader.GetInt64(0) == receipt.UserId && reader.GetString(1) == receipt.Pack
                    ? GrantOutcome.AlreadyGranted
                    : GrantOutcome.Conflict;
        }
        Sql.Execute(connection, transaction, """
            INSERT INTO payments (user_id, pack, store, transaction_id, retail_price, currency, granted_at)
            VALUES ($user, $pack, $store, $tx, $price, $currency, $now)
            """,
            ("$user", receipt.UserId), ("$pack", receipt.Pack), ("$store", receipt.Store), ("$tx", receipt.TransactionId),
            ("$price", receipt.RetailPrice), ("$currency", receipt.Currency), ("$now", time.GetUtcNow().ToUnixTimeSeconds()));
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
