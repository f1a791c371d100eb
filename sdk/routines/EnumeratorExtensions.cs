/*
 * Forwards each call unchanged to CoroutineController, so keys, overriding and callbacks follow
 * that class's rules and no state is kept here.
 */
using System.Collections;

namespace VesperCoroutine;

/// <summary>The scheduler's operations with the routine first.</summary>
public static class EnumeratorExtensions
{
    public static void StartCoroutine(this IEnumerator iEnumerator, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(iEnumerator, overrideIfExists, onFinished);

    public static void StartCoroutine(this IEnumerator iEnumerator, string key, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(iEnumerator, key, overrideIfExists, onFinished);

    /// <summary>
    /// The key is left to the controller to find from the enumerator; the demo passes a freshly
    /// made one here, not the instance it started.
    /// </summary>
    public static void StopCoroutine(this IEnumerator iEnumerator) => CoroutineController.StopCoroutine(iEnumerator);

    /// <summary>Stops the key; the routine itself is not looked at.</summary>
    public static void StopCoroutine(this IEnumerator iEnumerator, string key) => CoroutineController.StopCoroutine(key);
}
