using Engine;

namespace VesperGM;

public partial class VesGm
{
    /// <summary>
    /// Waits until the predicate holds or the time-out has run out, counted in scaled frame time:
    /// with a time scale of 0 only the predicate can end the wait.
    /// </summary>
    public sealed class WaitUntilWithTimeout : CustomYieldInstruction
    {
        private readonly Func<bool> _predicate;
        private float _timeout;

        public WaitUntilWithTimeout(float timeout, Func<bool> predicate)
        {
            _timeout = timeout;
            _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
        }

        public override bool KeepWaiting => !WaitForDoneProcess();

        private bool WaitForDoneProcess()
        {
            _timeout -= Time.DeltaTime;
            return _timeout <= 0 || _predicate();
        }
    }
}
