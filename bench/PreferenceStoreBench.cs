using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// 100 string writes and the end-of-frame save that follows them (temp file, flush to disk,
/// rename). Target: under 2 ms median.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PreferenceStoreBench
{
    private string _dir = "";
    private PreferenceStore _store = null!;
    private readonly string[] _keys = Enumerable.Range(0, 100).Select(i => $"gmKey{i:D3}").ToArray();
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("prefs-bench-").FullName;
        _store = PreferenceStore.Open(_dir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public void SetString100AndFlushAtEndOfFrame()
    {
        var round = ++_round;
        foreach (var key in _keys) _store.SetString(key, $"{{\"stepName\":\"L{round % 1000:D3}\",\"stepCount\":{round},\"status\":1}}");
        ((IEndOfFrameSystem)_store).EndOfFrame();
    }
}
