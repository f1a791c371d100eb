using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.DataProtection;
using Tracker.Configuration;

namespace Tracker;

/// <summary>The keys that protect the console's sign-in cookies and anti-forgery tokens (ASP.NET
/// Core data protection): in a folder only the tracker's user may open, encrypted with a
/// certificate when one is configured, under one application name on every instance, so that a
/// cookie made by one instance is read by every other that shares the folder.</summary>
internal static class KeyRing
{
    // Data protection keeps applications apart by name, by default the program's folder: instances
    // installed in different folders would not read each other's cookies.
    public const string ApplicationName = "Tracker";

    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <param name="folder">Where the keys are kept; null leaves them where data protection puts them
    /// (the user's profile).</param>
    public static IServiceCollection AddKeyRing(this IServiceCollection services, string? folder, X509Certificate2? certificate)
    {
        var protection = services.AddDataProtection().SetApplicationName(ApplicationName);
        if (folder is not null)
            protection.PersistKeysToFileSystem(new DirectoryInfo(folder));
        if (certificate is not null)
            protection.ProtectKeysWithCertificate(certificate);
        return services;
    }

    /// <summary>The certificate of "Tracker:KeyCertificate", or null when none is set. A file that
    /// cannot be used stops the start; the message names the file, never the password.</summary>
    public static X509Certificate2? LoadCertificate(KeyCertificateOptions options)
    {
        if (options.Path is not { Length: > 0 } path)
            return null;
        X509Certificate2 certificate;
        try
        {
            certificate = X509CertificateLoader.LoadPkcs12FromFile(path, options.Password);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Tracker:KeyCertificate:Path: {path} cannot be opened ({e.Message})");
        }
        // The keys are encrypted to the certificate's RSA key and read back with its private half.
        if (!certificate.HasPrivateKey || certificate.GetRSAPublicKey() is null)
        {
            certificate.Dispose();
            throw new InvalidOperationException(
                $"Tracker:KeyCertificate:Path: {path} needs an RSA certificate with its private key, or the keys it encrypts could not be read back");
        }
        return certificate;
    }

    /// <summary>Creates the folder for its owner only, or takes from a folder made earlier (and
    /// from its files) whatever it lets other users do; warns, naming the folder, when it cannot.</summary>
    public static void KeepPrivate(string folder, ILogger log)
    {
        // Windows has no modes: the folder inherits its parent's access list.
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            if (!Directory.Exists(folder))
            {
                // The parent (the data folder) keeps the usual mode; only the keys' folder is closed.
                if (Path.GetDirectoryName(folder) is { Length: > 0 } parent)
                    Directory.CreateDirectory(parent);
                Directory.CreateDirectory(folder, OwnerOnlyFolder);
            }
            Restrict(folder, OwnerOnlyFolder);
            foreach (var file in Directory.EnumerateFiles(folder))
                Restrict(file, OwnerOnlyFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The console's key folder {Path} could not be made readable by its owner only: {Error}", folder, e.Message);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Restrict(string path, UnixFileMode allowed)
    {
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~allowed) != 0)
            File.SetUnixFileMode(path, mode & allowed);
    }
}
