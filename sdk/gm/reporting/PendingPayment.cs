namespace VesperGM;

/// <summary>
/// A purchase the backend has not answered yet, as stored under "gmPendingPayments": its public
/// fields, in this order, are the stored form. The price is kept as the caller's text.
/// </summary>
public sealed class PendingPayment
{
    public string id = "";
    public bool isSubscription;
    public string receipt = "";
    public bool userInitiated;
    public bool hasPrice;
    public string price = "";
    public bool hasCurrency;
    public string currency = "";
}

/// <summary>The stored queue, oldest first.</summary>
public sealed class PendingPaymentList
{
    public List<PendingPayment> payments = new();
}
