using System.Globalization;
using Engine;

namespace VesperGM;

/// <summary>Sends one tracker request: the envelope, then the endpoint's own fields in order.</summary>
internal static class TrackerPost
{
    /// <summary>The "playerId" field's value: the id the backend gave this player.</summary>
    public static string PlayerIdText => Invariant.Text(VesGm.PlayerId);

    /// <param name="endpoint">the endpoint's name, such as "payment"</param>
    /// <param name="timeoutSeconds">0 for the platform's default</param>
    /// <param name="fields">the fields after the envelope, in their order on the wire</param>
    public static HttpFormPost Send(string endpoint, int timeoutSeconds, params (string Name, string Value)[] fields)
    {
        var post = VesGm.CreateRequest(endpoint);
        foreach (var (name, value) in fields) post.AddField(name, value);
        post.Timeout = timeoutSeconds;
        return post.Send();
    }
}
