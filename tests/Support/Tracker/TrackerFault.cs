using Tracker;
using Tracker.Testing;

namespace Tests.Support;

/// <summary>
/// The ways the tracker fails for a client, by name: the proxy takes it away or resets
/// connections, the answer script answers wrongly on every endpoint, or the network is slow (a
/// delay on the engine's clock, at the client's transport). <see cref="Start"/> puts one in place,
/// <see cref="Stop"/> takes it away again and counts the requests that met it.
/// </summary>
public sealed class TrackerFault
{
    public static readonly string[] Endpoints =
    [
        "/initialize", "/updatePlayerProgress", "/updateSession", "/updateSessionData", "/updateSessionDataSuccess", "/payment",
        "/updatePlayerPushAttributes", "/updatePlayerAbTestAttributes", "/updatePlayerAdvertiserId", "/performance",
    ];

    private const string Html502 = "<html><head><title>502 Bad Gateway</title></head><body><center><h1>502 Bad Gateway</h1></center><hr><center>nginx</center></body></html>";

    private static readonly string TenMiB = "{\"ServerReturnCode\":0,\"playerId\":7,\"pad\":\"" + new string('x', 10 << 20) + "\"}";

    /// <summary>Faults the proxy makes, by name.</summary>
    public static readonly Dictionary<string, FaultProxy.Mode> ByProxy = new()
    {
        ["tracker down"] = FaultProxy.Mode.Refuse,
        ["connection reset"] = FaultProxy.Mode.Reset,
    };

    /// <summary>Faults the answer script makes on each endpoint, by name.</summary>
    public static readonly Dictionary<string, Action<AnswerScript, string>> ByScript = new()
    {
        ["HTTP 500"] = (s, e) => s.Respond(e, 500, "Internal Server Error", contentType: "text/plain"),
        ["502 with an HTML body"] = (s, e) => s.Respond(e, 502, Html502, contentType: "text/html"),
        ["truncated bodies"] = (s, e) => s.Truncate(e, 200, """{"ServerReturnCode":0,"playerId":7,"gameSettings":"{}","settings":"{}"}""", keepBytes: 12),
        ["garbage"] = (s, e) => s.Respond(e, 200, "\u0001\u00ff}{ not json ]]", contentType: "application/octet-stream"),
        ["deep nesting"] = (s, e) => s.Respond(e, 200, new string('[', 100_000) + new string(']', 100_000)),
        ["huge numbers"] = (s, e) => s.Respond(e, 200, """{"ServerReturnCode":1e999999,"playerId":123456789012345678901234567890,"serverTime":-1e400}"""),
        ["10 MiB string"] = (s, e) => s.Respond(e, 200, TenMiB),
        ["wrong types in every member"] = (s, e) => s.Respond(e, 200,
            """{"ServerReturnCode":"0","playerId":"7","abTestId":[],"abTestGroup":{},"gameSettings":{"trackProgress":"yes"},"settings":[1],"serverTime":"now","qualitySetting":true,"storedRecords":"all"}"""),
        ["JSON without a return code"] = (s, e) => s.Respond(e, 200, """{"error":"Bad Gateway"}"""),
        ["answers lost after storing"] = (s, e) => s.LoseAnswer(e),
    };

    /// <summary>How late a slow network brings each post on, in seconds of the engine's clock: past
    /// the shortest client time-out (10 s, session data), and past the progress upload's 30 s too.</summary>
    public static readonly Dictionary<string, double> BySlowNetwork = new()
    {
        ["slow"] = 10.5,
        ["slower than every time-out"] = 30.5,
    };

    public static IEnumerable<string> Names => ByProxy.Keys.Concat(ByScript.Keys).Concat(BySlowNetwork.Keys);

    // Endpoints that look at the HTTP status alone take a 200 unless it is a page or a non-zero code.
    private static readonly string[] StatusOnly =
        ["/updateSession", "/updateSessionData", "/updateSessionDataSuccess", "/updatePlayerAbTestAttributes", "/updatePlayerAdvertiserId"];

    /// <summary>The endpoints for which a fault's answer is a success by the backend contract: it is
    /// not put in their way, since what they send is then rightly taken as delivered.</summary>
    private static readonly Dictionary<string, string[]> TakenBy = new()
    {
        ["garbage"] = StatusOnly,
        ["deep nesting"] = StatusOnly,
        ["huge numbers"] = StatusOnly,
        ["JSON without a return code"] = [.. StatusOnly, "/updatePlayerProgress"],
        ["wrong types in every member"] = [.. StatusOnly, "/updatePlayerProgress", "/payment", "/updatePlayerPushAttributes", "/performance"],
    };

    private readonly TrackerServer _tracker;
    private readonly FaultProxy _proxy;
    private readonly ScriptedTransport _transport;
    private readonly Dictionary<string, int> _before = new();
    private readonly Dictionary<string, int> _faulted = new();
    private HttpGate? _network;

    public TrackerFault(string name, TrackerServer tracker, FaultProxy proxy, ScriptedTransport transport)
    {
        if (!Names.Contains(name)) throw new ArgumentException($"no fault named \"{name}\"", nameof(name));
        Name = name;
        (_tracker, _proxy, _transport) = (tracker, proxy, transport);
    }

    public string Name { get; }

    public bool IsScripted => ByScript.ContainsKey(Name);

    public bool IsSlowNetwork => BySlowNetwork.ContainsKey(Name);

    /// <summary>Requests to each endpoint that met a scripted fault, over every time it was on.</summary>
    public IReadOnlyDictionary<string, int> Faulted => _faulted;

    public void Start()
    {
        if (ByProxy.TryGetValue(Name, out var mode)) _proxy.Current = mode;
        if (BySlowNetwork.TryGetValue(Name, out var lateBy)) _network = _transport.Delay("", lateBy);
        if (!ByScript.TryGetValue(Name, out var script)) return;
        foreach (var endpoint in Endpoints.Except(TakenBy.GetValueOrDefault(Name, [])))
        {
            _before[endpoint] = _tracker.Requests.To(endpoint).Count;
            script(_tracker.Script, endpoint);
        }
    }

    public void Stop()
    {
        _proxy.Current = FaultProxy.Mode.Forward;
        _network?.Open();
        _network = null;
        _tracker.Script.Clear();
        foreach (var (endpoint, count) in _before)
            _faulted[endpoint] = _faulted.GetValueOrDefault(endpoint) + _tracker.Requests.To(endpoint).Count - count;
        _before.Clear();
    }
}
