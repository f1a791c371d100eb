using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tracker.Tests.Support;

/// <summary>A throwaway PostgreSQL cluster from the machine's server binaries, started on first use
/// on a free loopback port and removed after the test run. Each caller gets its own database.</summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private string? _folder;
    private string? _bin;
    private int _port;
    private bool _started;
    private int _databases;

    /// <summary>Why the cluster cannot run here, or null when the server binaries exist.</summary>
    public static string? Unavailable { get; } = FindBin() is null
        ? "PostgreSQL server binaries not found under /usr/lib/postgresql (apt-get install postgresql)"
        : null;

    /// <summary>A connection string to a new, empty database.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        await _gate.WaitAsync();
        try
        {
            if (!_started)
                await StartAsync();
            var name = $"tracker_test_{++_databases}";
            await using (var admin = new NpgsqlConnection(ConnectionString("postgres")))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
                await create.ExecuteNonQueryAsync();
            }
            return ConnectionString(name);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Drops a database while it is in use, as an outage would.</summary>
    public async Task DropDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        await using var admin = new NpgsqlConnection(ConnectionString("postgres"));
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE {name} WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>Stops the server and starts it again (a fast shutdown ends every connection, as a
    /// restart by an operator or a crash would).</summary>
    public async Task RestartAsync()
    {
        await RunAsync("pg_ctl", "-D", Path.Combine(_folder!, "data"), "-m", "fast", "-w", "stop");
        await StartServerAsync();
    }

    private Task StartServerAsync() =>
        RunAsync("pg_ctl", "-D", Path.Combine(_folder!, "data"), "-l", Path.Combine(_folder!, "server.log"), "-w", "-t", "30",
            "-o", $"-p {_port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off", "start");

    private string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={_port};Username=postgres;Database={database};Timeout=10";

    private async Task StartAsync()
    {
        _bin = FindBin() ?? throw new InvalidOperationException(Unavailable);
        _folder = Path.Combine(Path.GetTempPath(), $"tracker-pg-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_folder);
        // The server runs as the postgres user, which must be able to create its data folder here.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(_folder, (UnixFileMode)0b111_111_111);
        _port = FreePort();
        await RunAsync("initdb", "-D", Path.Combine(_folder, "data"), "-U", "postgres", "--auth=trust", "-E", "UTF8",
            "--locale=C.UTF-8", "--no-sync");
        await StartServerAsync();
        _started = true;
    }

    public async ValueTask DisposeAsync()
    {
        if (_started)
            await RunAsync("pg_ctl", "-D", Path.Combine(_folder!, "data"), "-m", "immediate", "-w", "stop");
        if (_folder is not null && Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private static string? FindBin() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
                .OrderBy(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
                .LastOrDefault()
            : null;

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Runs a server tool; as root through runuser, since the server refuses to run as root.</summary>
    private async Task RunAsync(string tool, params string[] arguments)
    {
        var asRoot = Environment.UserName == "root";
        var start = new ProcessStartInfo(asRoot ? "runuser" : Path.Combine(_bin!, tool))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _folder!,
        };
        if (asRoot)
            foreach (var part in new[] { "-u", "postgres", "--", Path.Combine(_bin!, tool) })
                start.ArgumentList.Add(part);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {await output} {await error}");
    }
}
