using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tracker.Storage;

/// <summary>What makes a payment the same payment when it is sent again: the store's transaction
/// id when the receipt is a JSON object that carries one, otherwise the receipt's SHA-256.</summary>
internal static class PaymentKey
{
    private static readonly string[] TransactionMembers = ["TransactionID", "transactionId", "transaction_id", "orderId"];

    public static string Of(string receipt)
    {
        if (TransactionIdOf(receipt) is { } id)
            return "transaction:" + id;
        return "receipt:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(receipt)));
    }

    private static string? TransactionIdOf(string receipt)
    {
        if (!receipt.StartsWith('{'))
            return null;
        try
        {
            using var document = JsonDocument.Parse(receipt);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            foreach (var member in TransactionMembers)
                if (document.RootElement.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String
                    && value.GetString() is { Length: > 0 and <= 256 } id)
                    return id;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON after all, or an id that is no text: the receipt itself is the key.
        }
        return null;
    }
}
