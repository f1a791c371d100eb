namespace Engine;

/// <summary>Why a form post brought no answer back; <see cref="None"/> when an answer arrived.</summary>
public enum HttpFailure
{
    None = 0,
    InvalidUrl = 1,
    HostNotFound = 2,
    Refused = 3,
    Reset = 4,
    Timeout = 5,
    Tls = 6,
    TooLarge = 7,
    Aborted = 8,
    Other = 9,
}
