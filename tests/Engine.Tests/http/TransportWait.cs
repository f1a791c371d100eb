namespace Engine.Tests.Http;

/// <summary>Waits on the network side of a post: a bound that only a hung transport or server reaches.</summary>
internal static class TransportWait
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>The transport has finished and handed its outcome (or its cancellation) to the engine.</summary>
    public static void Finished(HttpFormPost post) => Assert.True(post.Transport.Wait(Bound), $"the transport of the post to {post.Url} did not finish");
}
