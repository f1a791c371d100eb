using System.Collections;
using Engine;

namespace VesperCoroutine.Demo;

/// <summary>
/// Walks the keyed scheduler through its cases when its scene starts, writing straight to the
/// platform log: a start without a key, an override, stops by routine and by key, a cancelled
/// keyed delay and a finished callback. Its output reads as a check of the scheduler.
/// </summary>
public class VesperCoroutineDemo : Behaviour
{
    protected override void Start()
    {
        CoroutineController.StartCoroutine(RoutineWithoutKey());

        CoroutineController.DoAfterGivenTime(3, () =>
        {
            PlatformLog.Info("OVERRIDE!");
            CoroutineController.StartCoroutine(RoutineWithoutKey(), overrideIfExists: true);
            CoroutineController.DoAfterGivenTime(3, () =>
            {
                PlatformLog.Info("STOP!");
                RoutineWithoutKey().StopCoroutine();
            });
        });

        CoroutineController.DoAfterGivenTime(9, () => CoroutineController.StopCoroutine("killme"));
        CoroutineController.DoAfterGivenTime(10, () => PlatformLog.Error("This should NOT be shown!"), "killme");

        CoroutineController.DoAfterGivenTime(12, () =>
        {
            RoutineWithKey().StartCoroutine("myKey");
            CoroutineController.DoAfterGivenTime(3, () => RoutineWithKey().StopCoroutine("myKey"));
        });

        CoroutineController.DoAfterGivenTime(18, () =>
            RoutineWillDieItSelf().StartCoroutine(onFinished: isStopped =>
                PlatformLog.Info("RoutineWillDieItSelf died by itself. IsStopped: " + isStopped)));
    }

    public IEnumerator RoutineWithoutKey()
    {
        var i = 0;
        while (true)
        {
            yield return new WaitForSeconds(1);
            i++;
            PlatformLog.Info("W/O Key #" + i);
        }
    }

    public IEnumerator RoutineWithKey()
    {
        var i = 0;
        while (true)
        {
            yield return new WaitForSeconds(1);
            i++;
            PlatformLog.Info("W Key #" + i);
        }
    }

    public IEnumerator RoutineWillDieItSelf()
    {
        yield return new WaitForSeconds(1);
    }
}
