namespace VesperGM;

public partial class VesGm
{
    /// <summary>Where the start-up handshake stands. There is no value 4.</summary>
    public enum InitializationStatus
    {
        /// <summary>The last attempt failed; a retry is scheduled.</summary>
        Failed = -1,
        NotStarted = 0,
        Initializing = 1,
        /// <summary>An attempt after an earlier failure is being sent.</summary>
        RetryingToSolveConnectionProblems = 2,
        WaitingToConnectInternet = 3,
        Initialized = 5,
    }
}
