using System.Diagnostics;
using Tracker;

namespace Sdk.Tests.Packaging;

/// <summary>
/// The packages as a game developer gets them: `dotnet pack` of the repository into a folder feed,
/// the sample game built from that feed alone (no project references), run headless against a
/// tracker until the handshake is done. Child processes only, so it runs beside the other tests.
/// </summary>
public sealed class SamplePackageTests : IDisposable
{
    private static readonly string[] PackageIds = ["Escalators.Engine", "Escalators.Engine.Desktop", "VesperGM"];
    private readonly string _folder = Directory.CreateTempSubdirectory("sample-package-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task TheSampleBuiltFromThePackagesCompletesTheHandshake()
    {
        var repo = RepositoryRoot();
        var feed = Path.Combine(_folder, "feed");
        // A version of this run's own, so that no copy in the machine's package cache stands in for it.
        var version = $"1.0.0-test{DateTime.UtcNow:yyyyMMddHHmmssfff}";

        Run(repo, "pack", Path.Combine(repo, "Escalators.slnx"), "--no-restore", "-c", "Release", "-o", feed,
            $"-p:Version={version}", "-nologo");
        foreach (var id in PackageIds)
        {
            Assert.True(File.Exists(Path.Combine(feed, $"{id}.{version}.nupkg")), $"no package {id} in {feed}");
            Assert.True(File.Exists(Path.Combine(feed, $"{id}.{version}.snupkg")), $"no symbols package for {id}");
        }

        var sample = CopySample(repo, feed);
        Run(sample, "build", "-c", "Release", $"-p:EscalatorsVersion={version}", "-nologo");

        await using var tracker = await TrackerServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        var output = Run(sample, "run", "--no-build", "-c", "Release", "--", tracker.BaseUrl, "--headless");
        Assert.Contains("Initialized: player ", output);
    }

    /// <summary>The sample's sources in a folder of their own whose only package feed besides the registry is <paramref name="feed"/>.</summary>
    private string CopySample(string repo, string feed)
    {
        var target = Path.Combine(_folder, "samples", "HelloSdk");
        Directory.CreateDirectory(target);
        foreach (var file in new[] { "Directory.Build.props", "Directory.Packages.props" })
            File.Copy(Path.Combine(repo, "samples", file), Path.Combine(_folder, "samples", file));
        foreach (var file in new[] { "HelloSdk.csproj", "Program.cs" })
            File.Copy(Path.Combine(repo, "samples", "HelloSdk", file), Path.Combine(target, file));
        File.WriteAllText(Path.Combine(target, "nuget.config"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources>
                <add key="local" value="{feed}" />
              </packageSources>
            </configuration>
            """);
        return target;
    }

    private static string Run(string workingDirectory, params string[] arguments)
    {
        var run = ChildProcess.Run(new ProcessStartInfo(DotnetHost.Path, arguments) { WorkingDirectory = workingDirectory }, TimeSpan.FromMinutes(4));
        Assert.True(run.ExitCode == 0, $"dotnet {string.Join(' ', arguments)}: exit code {run.ExitCode}\n{run.Output}");
        return run.Output;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Escalators.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no Escalators.slnx above {AppContext.BaseDirectory}");
    }
}
