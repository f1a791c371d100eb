namespace Tracker.Configuration;

/// <summary>"Tracker:RateLimits": requests per second allowed per client address and per player;
/// 0 turns a limit off. The defaults sit far above what a real game sends (a player posts a few
/// requests a minute; even thousands of players behind one shared address stay below the
/// address limit), so only a flood reaches them.</summary>
public sealed class RateLimitOptions
{
    public const int DefaultPerAddressPerSecond = 500;
    public const int DefaultPerPlayerPerSecond = 20;

    public int PerAddressPerSecond { get; set; } = DefaultPerAddressPerSecond;
    public int PerPlayerPerSecond { get; set; } = DefaultPerPlayerPerSecond;

    /// <summary>Console sign-in attempts per client address in a quarter hour: below the failures
    /// that lock an account, so one address cannot lock an operator out in one window.</summary>
    public const int DefaultSignInAttemptsPerAddress = 4;

    public int SignInAttemptsPerAddress { get; set; } = DefaultSignInAttemptsPerAddress;

    /// <summary>No limits: for loopback load tests.</summary>
    public static RateLimitOptions Off => new() { PerAddressPerSecond = 0, PerPlayerPerSecond = 0, SignInAttemptsPerAddress = 0 };
}
