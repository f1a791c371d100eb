namespace Engine;

/// <summary>
/// The engine's form posts that wait for an outcome. Each frame, after the answers that came in
/// have been delivered, the frame loop gives up those whose deadline has passed on the engine's
/// clock: a time-out falls in the same frame on every machine, however fast, and on a virtual
/// clock it costs no real time.
/// </summary>
internal sealed class HttpPostsInFlight
{
    private readonly List<HttpFormPost> _posts = new();
    private readonly List<HttpFormPost> _overdue = new();

    public IReadOnlyList<HttpFormPost> Posts => _posts;

    public void Add(HttpFormPost post) => _posts.Add(post);

    public void Remove(HttpFormPost post) => _posts.Remove(post);

    public void GiveUpOverdue(double nowSeconds)
    {
        foreach (var post in _posts)
            if (post.Deadline <= nowSeconds) _overdue.Add(post);
        // Completion handlers may send new posts; those wait for a later frame.
        foreach (var post in _overdue) post.TimeOut();
        _overdue.Clear();
    }

    /// <summary>The engine is being replaced: every post stops on the wire, and none delivers.</summary>
    public void AbandonAll()
    {
        foreach (var post in _posts) post.Abandon();
        _posts.Clear();
    }
}
