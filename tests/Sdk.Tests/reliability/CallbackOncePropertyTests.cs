/*
 * Plays random sequences of payments, A/B updates, scripted faults, frames and restarts against
 * the shared tracker, and counts how often each callback comes. CsCheck draws a play, `Run`
 * carries it out through a `ControllerHarness`, and `Start` makes a new harness at the beginning
 * and after each quit or kill. `Script` queues the faulty answers on the tracker. When the steps
 * are done, the faults are cleared, the device goes online and the checks wait until the last run
 * has settled. The SDK is reached through static members such as `VesGm.Reporting`, so one play
 * must end before the next begins.
 */
using CsCheck;
using Engine;
using Sdk.Tests.Gm;
using Tracker.Testing;
using VesperGM;

namespace Sdk.Tests.Reliability;

/// <summary>
/// Payments and A/B assignments made in any order, before or after initialization, with answers
/// failing in every way and the application quitting or being killed in between: every callback is
/// called at most once, every call of the last run exactly once, and a payment whose run ended
/// before its answer still reaches the tracker.
/// </summary>
[Collection(SdkCollection.Name)]
public class CallbackOncePropertyTests(ReportingTrackerFixture fixture) : IClassFixture<ReportingTrackerFixture>
{
    private const string Payment = "/payment";
    private const string AbTest = "/updatePlayerAbTestAttributes";

    public enum Op { Pay, AbTest, EmptyReceipt, FaultPayment, FaultAbTest, Frames, Quit, Kill, GoOnline }

    public enum Fault { Http500, Html200, Refused400, Dropped, Code5 }

    /// <summary>
    /// `Arg` runs from 0 to 8. It is the number of frames for `Frames` and picks the fault for the
    /// two fault steps; the other steps ignore it, so `ToString` leaves it out.
    /// </summary>
    public sealed record Step(Op Op, int Arg)
    {
        public override string ToString() => Op is Op.Frames or Op.FaultPayment or Op.FaultAbTest ? $"{Op}({Arg})" : Op.ToString();
    }

    // Calls and faults come often, restarts now and then.
    private static readonly Gen<Op> OpGen = Gen.Frequency(
        (3, Gen.Const(Op.Pay)), (2, Gen.Const(Op.AbTest)), (1, Gen.Const(Op.EmptyReceipt)), (3, Gen.Const(Op.FaultPayment)),
        (2, Gen.Const(Op.FaultAbTest)), (3, Gen.Const(Op.Frames)), (1, Gen.Const(Op.Quit)), (1, Gen.Const(Op.Kill)), (1, Gen.Const(Op.GoOnline)));

    private static readonly Gen<(bool StartOffline, Step[] Steps)> Plays =
        Gen.Select(Gen.Bool, Gen.Select(OpGen, Gen.Int[0, 8], (op, arg) => new Step(op, arg)).Array[1, 14]);

    [Fact]
    public void EveryCallbackComesAtMostOnceAndEveryCallOfTheLastRunExactlyOnce()
    {
        // One thread, because the plays share the SDK's static state and the tracker. `print`
        // gives the sequence of a failing play in readable form.
        Plays.Sample(play => Run(play.StartOffline, play.Steps), iter: 40, threads: 1,
            print: play => $"offline {play.StartOffline}: [{string.Join(", ", play.Steps.Select(s => s.ToString()))}]");
    }

    private void Run(bool startOffline, Step[] steps)
    {
        // Ids go on counting across restarts and each callback writes to its own list, so a late
        // callback from an earlier run is still counted against the right call.
        var calls = new Dictionary<int, List<bool>>();
        var payments = new Dictionary<int, string>();
        var lastRun = new HashSet<int>();
        var next = 0;
        var gm = Start(null, startOffline);

        foreach (var step in steps)
        {
            switch (step.Op)
            {
                case Op.Pay:
                {
                    var id = next++;
                    var seen = calls[id] = new List<bool>();
                    // A receipt of its own for each payment lets the final check find it among the
                    // tracker's requests, which may hold other plays' payments.
                    payments[id] = "receipt-" + Guid.NewGuid().ToString("N");
                    lastRun.Add(id);
                    VesGm.Reporting!.Payment(false, payments[id], true, callback: (ok, _) => seen.Add(ok));
                    break;
                }
                case Op.EmptyReceipt:
                {
                    var id = next++;
                    var seen = calls[id] = new List<bool>();
                    lastRun.Add(id);
                    VesGm.Reporting!.Payment(false, "", true, callback: (ok, _) => seen.Add(ok));
                    // An empty receipt is answered with false before `Payment` returns, so no
                    // frame is run first. It is not put in `payments`, as the tracker need not
                    // hear of it.
                    Assert.Equal([false], seen);
                    break;
                }
                case Op.AbTest:
                {
                    var id = next++;
                    var seen = calls[id] = new List<bool>();
                    lastRun.Add(id);
                    VesGm.Reporting!.UpdateAbTestAttributes(3, id, seen.Add);
                    break;
                }
                case Op.FaultPayment:
                    // The remainder maps 0 to 8 onto the five faults: 2 and 7 both give
                    // `Refused400`, while only 4 gives `Code5`.
                    Script(gm.Tracker.Script, Payment, (Fault)(step.Arg % 5));
                    break;
                case Op.FaultAbTest:
                    Script(gm.Tracker.Script, AbTest, (Fault)(step.Arg % 5));
                    break;
                case Op.Frames:
                    gm.RunFrames(step.Arg);
                    break;
                case Op.GoOnline:
                    gm.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
                    break;
                case Op.Quit:
                case Op.Kill:
                    if (step.Op == Op.Quit) gm.Quit();
                    else gm.RunFrame(); // what the store has written by the end of a frame is all a kill leaves
                    // Calls of the ended run may stay without a callback, so only the at-most-once
                    // rule holds for them from here on. The new run takes over the same data
                    // directory, and with it the payments still pending.
                    lastRun.Clear();
                    gm = Start(gm.DataDirectory, startOffline);
                    break;
            }
        }

        // The faults clear and the device is online: everything of the last run settles.
        gm.Tracker.Script.Clear();
        gm.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The callbacks cover the last run only. The pending key and the payment in progress are
        // checked too, because a payment left by an earlier run has no callback to wait for.
        Assert.True(gm.RunUntil(() => lastRun.All(id => calls[id].Count > 0) && !Prefs.HasKey("gmPendingPayments")
            && !VesGm.Reporting!.IsPaymentInProgress, 1500), string.Join("\n", gm.Sdk.Log.Lines.TakeLast(30)));
        // A few more frames give a wrong second callback time to show up before the counting.
        gm.RunFrames(3);

        Assert.All(calls, c => Assert.True(c.Value.Count <= 1, $"call {c.Key} called back {c.Value.Count} times"));
        Assert.All(lastRun, id => Assert.Single(calls[id]));
        var sent = gm.Tracker.Requests.To(Payment).Select(r => r.Field("receipt")).ToHashSet();
        // Taken, or never answered in the run that made it: either way the tracker has heard it.
        Assert.All(payments.Where(p => calls[p.Key] is [] or [true]), p => Assert.Contains(p.Value, sent));
        Assert.Empty(gm.Host.Exceptions);
        StaticState.ResetAll();
    }

    private ControllerHarness Start(string? dataDirectory, bool offline)
    {
        var gm = new ControllerHarness(fixture.Tracker, dataDirectory, keepTrackerLog: dataDirectory is not null);
        // Only the first run is seeded, with a new device id. Seeding again after a restart would
        // put other preferences in place of those the ended run left.
        if (dataDirectory is null)
            gm.SeedPreferences($$$"""{"int":{},"float":{},"string":{"{{{VesGmConfig.DeviceIdKey}}}":"{{{Guid.NewGuid():N}}}"}}""");
        if (offline) gm.Reachability.Current = NetworkReachability.NotReachable;
        gm.Start(ReportingTrackerFixture.ImpressionGame);
        return gm;
    }

    /// <summary>
    /// Each fault is queued for one request only, so a later try on the same path can succeed.
    /// </summary>
    private static void Script(AnswerScript script, string path, Fault fault)
    {
        switch (fault)
        {
            case Fault.Http500: script.Respond(path, 500, "busy", times: 1); break;
            case Fault.Html200: script.Respond(path, 200, "<html>portal</html>", times: 1, contentType: "text/html"); break;
            case Fault.Refused400: script.Respond(path, 400, """{"ServerReturnCode":2,"error":"bad request"}""", times: 1); break;
            case Fault.Dropped: script.Abort(path, times: 1); break;
            case Fault.Code5: script.Respond(path, 200, """{"ServerReturnCode":5}""", times: 1); break;
        }
    }
}
