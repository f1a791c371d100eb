/*
 * Starts stand-alone trackers on a key folder under the test's temporary folder and checks what
 * ASP.NET Core data protection leaves there and in the log. Protect and Unprotect stand in for the
 * console's cookies: protecting a text makes the tracker create a key, and reading it back in
 * another instance proves that the key is shared. Two tests look at Unix file modes, one of them
 * on a mount turned read-only. The others configure a certificate, which WriteCertificate makes
 * afresh, and then search the log for its password.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.DataProtection;
using Tracker.Tests.Support;

namespace Tracker.Tests.Hosting;

/// <summary>The console's cookie keys: a folder and files for their owner only, encrypted with a
/// certificate when one is configured, and its password in no log line.</summary>
public class KeyRingTests : IDisposable
{
    /// <summary>
    /// Nine bits, read, write and execute for owner, group and others: 777 in octal.
    /// </summary>
    private const UnixFileMode Everyone = (UnixFileMode)0b111_111_111;
    /// <summary>
    /// Distinctive enough that finding it in a log line can only mean it was printed.
    /// </summary>
    private const string Password = "pfx-password-4c1e9b";

    private readonly string _folder = Directory.CreateTempSubdirectory("tracker-keys-").FullName;

    /// <summary>
    /// Only a path: nothing creates the folder here, so a tracker can be seen making it itself.
    /// </summary>
    private string KeyFolder => Path.Combine(_folder, "keys");

    public static TheoryData<string, bool> Folders => new()
    {
        { "made by the tracker", false },
        { "made earlier open to everyone, with an open file", true },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public async Task TheKeyFolderAndItsFilesAreTheOwnersOnlyAfterStart(string which, bool openBefore)
    {
        // The file mode calls below are not supported on Windows. Skip throws, so the test ends
        // here.
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("Unix file modes");
            return;
        }
        var stale = Path.Combine(KeyFolder, "key-made-earlier.xml");
        // Puts a folder and a file in place before the start, to see that existing ones are
        // tightened and not just new ones made correctly.
        if (openBefore)
        {
            Directory.CreateDirectory(KeyFolder);
            File.WriteAllText(stale, "<key />");
            // The mode is set after creation because the process's umask would take bits away from
            // a mode requested while creating.
            File.SetUnixFileMode(KeyFolder, Everyone);
            // 777 without the three execute bits is 666: readable and writable by everyone.
            File.SetUnixFileMode(stale, Everyone & ~(UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute));
        }

        // Protecting a text forces a key to be written. The await using covers just that
        // statement, so the tracker has stopped before the modes are read.
        await using (var tracker = await StandAloneTracker.StartAsync(_folder, null, $"--Tracker:KeyDirectory={KeyFolder}"))
            Protect(tracker, "made a key");

        Assert.Equal(KeyRing.OwnerOnlyFolder, File.GetUnixFileMode(KeyFolder));
        var files = Directory.GetFiles(KeyFolder);
        // Requires a key file besides the one made earlier, so the loop below checks a file the
        // tracker wrote itself.
        Assert.Contains(files, f => Path.GetFileName(f).StartsWith("key-", StringComparison.Ordinal) && f != stale);
        foreach (var file in files)
            Assert.True(File.GetUnixFileMode(file) == KeyRing.OwnerOnlyFile, $"{which}: {file}");
    }

    [Fact]
    public async Task AKeyFolderThatCannotBeTightenedIsNamedInAWarning()
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("Unix file modes");
            return;
        }
        // A read-only mount: even root cannot change a mode there.
        using var mount = ScratchMount.Create();
        var keys = Path.Combine(mount.Path, "keys");
        Directory.CreateDirectory(keys);
        File.SetUnixFileMode(keys, Everyone);
        // Comes after the folder is made and opened up, since neither is possible once the mount
        // is read-only.
        mount.MakeReadOnly();

        // The start must succeed: a folder that cannot be tightened gives a warning, not a
        // failure.
        await using var tracker = await StandAloneTracker.StartAsync(null, null, $"--Tracker:KeyDirectory={keys}");

        Assert.Contains(tracker.Log.Lines, l => l.StartsWith("Warning ", StringComparison.Ordinal)
            && l.Contains($"The console's key folder {keys} could not be made readable by its owner only"));
    }

    [Fact]
    public async Task ACertificateProtectedKeyRingIsReadAfterARestartAndByAnInstanceSharingIt()
    {
        var pfx = WriteCertificate(withPrivateKey: true);
        // All three trackers get the same key folder and certificate. Trace level makes the
        // password search below cover the most detailed log lines too.
        string[] settings = [$"--Tracker:KeyDirectory={KeyFolder}", $"--Tracker:KeyCertificate:Path={pfx}",
            $"--Tracker:KeyCertificate:Password={Password}", "--Logging:LogLevel:Default=Trace"];
        // One recorder serves every start, so the checks at the end cover all of them.
        var log = new LogRecorder();

        string payload;
        await using (var first = await StandAloneTracker.StartAsync(null, log, settings))
            payload = Protect(first, "an operator's cookie");
        // The stored key is the certificate's ciphertext, not the key itself.
        var stored = File.ReadAllText(Assert.Single(Directory.GetFiles(KeyFolder, "key-*.xml")));
        Assert.Contains("EncryptedData", stored);
        // A key stored without encryption has its secret in a plain value element.
        Assert.DoesNotContain("<value>", stored);

        // A restart, and a second instance at the same time (its own data folder, the shared keys).
        await using (var restarted = await StandAloneTracker.StartAsync(null, log, settings))
        await using (var other = await StandAloneTracker.StartAsync(null, log, settings))
        {
            // The tracker that made the payload has stopped, so both instances must have read the
            // key from the folder and decrypted it with the certificate.
            Assert.Equal("an operator's cookie", Unprotect(restarted, payload));
            Assert.Equal("an operator's cookie", Unprotect(other, payload));
        }

        // The framework logs this text when it writes a key unencrypted, so its absence shows that
        // the certificate was in use.
        Assert.DoesNotContain(log.Lines, l => l.Contains("No XML encryptor configured"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(Password));
    }

    public static TheoryData<string, string, string> BadCertificates => new()
    {
        { "wrong password", "wrong-" + Password, "cannot be opened" },
        { "no file", Password, "cannot be opened" },
        { "no private key", Password, "needs an RSA certificate with its private key" },
    };

    [Theory]
    [MemberData(nameof(BadCertificates))]
    public async Task AnUnusableCertificateStopsTheStartNamingTheFileNotThePassword(string which, string password, string message)
    {
        // The label also selects the file: a path that was never written, a certificate without
        // its private key, or a good file that the wrong password will not open.
        var pfx = which == "no file" ? Path.Combine(_folder, "missing.pfx") : WriteCertificate(withPrivateKey: which != "no private key");
        var log = new LogRecorder();

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => StandAloneTracker.StartAsync(null, log,
            $"--Tracker:KeyCertificate:Path={pfx}", $"--Tracker:KeyCertificate:Password={password}", "--Logging:LogLevel:Default=Trace"));

        Assert.Contains(pfx, e.Message);
        Assert.Contains(message, e.Message);
        // ToString includes inner exceptions, which the message alone would leave out. The wrong
        // password ends with the right one, so this search finds either.
        Assert.DoesNotContain(Password, e.ToString());
        Assert.DoesNotContain(log.Lines, l => l.Contains(Password));
    }

    private static string Protect(StandAloneTracker tracker, string text) => Protector(tracker).Protect(text);

    private static string Unprotect(StandAloneTracker tracker, string payload) => Protector(tracker).Unprotect(payload);

    /// <summary>
    /// The purpose string must be the same for both directions: data protection refuses a payload
    /// made under another purpose.
    /// </summary>
    private static IDataProtector Protector(StandAloneTracker tracker) =>
        tracker.Services.GetRequiredService<IDataProtectionProvider>().CreateProtector("key ring test");

    /// <summary>A self-signed RSA certificate in a PFX file protected by <see cref="Password"/>.</summary>
    private string WriteCertificate(bool withPrivateKey)
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=tracker keys", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Valid for a hundred years from the Unix epoch, so the result does not hang on today's
        // date.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddYears(100));
        // Exporting as Cert keeps the public part only, so loading it back gives a certificate
        // without a private key. Otherwise both variables hold the same object, and disposing it
        // twice does no harm.
        using var stored = withPrivateKey ? certificate : X509CertificateLoader.LoadCertificate(certificate.Export(X509ContentType.Cert));
        var path = Path.Combine(_folder, $"keys-{Guid.NewGuid():N}.pfx");
        File.WriteAllBytes(path, stored.Export(X509ContentType.Pkcs12, Password));
        return path;
    }

    public void Dispose()
    {
        // Some trackers keep their database in this folder; pooled connections would hold the file
        // open and block the deletion on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
