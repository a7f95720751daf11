/*
 * Turns a command line into a running content server and an exit code. Run parses the arguments,
 * loads the certificate through LoadCertificate, starts a ContentHost and then waits until the
 * caller's token or the host itself asks for a stop. The stages run in that order so that a bad
 * command line is reported before any file is read, and a bad certificate before any port is
 * taken.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Orvalis.ContentServer;

/// <summary>
/// "Orvalis.ContentServer --root DIR --urls https://127.0.0.1:PORT[;...] --cert FILE [--key FILE]":
/// serves the folder until stopped (Ctrl+C or SIGTERM). Exit 2 for a command line it does not understand,
/// 1 when the folder or the certificate cannot be used or the address cannot be taken.
/// </summary>
public static class ServerCommand
{
    public const string USAGE = "usage: Orvalis.ContentServer --root DIR --urls https://127.0.0.1:PORT[;https://...] --cert FILE [--key FILE]";

    public static async Task<int> Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        string? root = null, urls = null, cert = null, key = null;
        for (var i = 0; i < args.Count; i++)
        {
            // The following argument, whatever it looks like: "--root --urls x" takes "--urls" as
            // the folder and then rejects "x". Each option that uses it skips it with i++, and a
            // repeated option keeps its last value.
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--root" when value is not null:
                    root = value;
                    i++;
                    break;
                case "--urls" when value is not null:
                    urls = value;
                    i++;
                    break;
                case "--cert" when value is not null:
                    cert = value;
                    i++;
                    break;
                case "--key" when value is not null:
                    key = value;
                    i++;
                    break;
                case "--help" or "-h":
                    output.WriteLine(USAGE);
                    return 0;
                default:
                    // The hint about a missing value appears only for a last argument that starts
                    // with "--", such as a trailing "--root".
                    error.WriteLine($"content server: \"{args[i]}\" is not an option{(value is null && args[i].StartsWith("--", StringComparison.Ordinal) ? " or lacks its value" : "")}");
                    error.WriteLine(USAGE);
                    return 2;
            }
        }

        if (root is null || urls is null || cert is null)
        {
            error.WriteLine($"content server: {(root is null ? "--root" : urls is null ? "--urls" : "--cert")} is missing");
            error.WriteLine(USAGE);
            return 2;
        }

        X509Certificate2 certificate;
        try
        {
            certificate = LoadCertificate(cert, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            error.WriteLine($"content server: the certificate {cert} cannot be used: {e.Message}");
            return 1;
        }

        ContentHost server;
        try
        {
            var options = new ContentServerOptions(root, urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), certificate)
            {
                Log = line => output.WriteLine(line),
            };
            // A missing folder arrives below as an IOException and an unusable address from Listen
            // as an ArgumentException; both end in exit code 1.
            server = await ContentHost.StartAsync(options, stop);
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
        {
            error.WriteLine($"content server: {e.Message}");
            return 1;
        }

        await using (server)
        {
            output.WriteLine($"content server: serving {Path.GetFullPath(root)} at {string.Join(" ", server.Addresses)} (Ctrl+C stops)");
            // Either source ends the wait: the caller's token, or the host's own shutdown, which
            // SIGTERM triggers.
            using var stopped = CancellationTokenSource.CreateLinkedTokenSource(stop, server.Stopping);
            try
            {
                // Cancellation is the only way out of this delay, so the exception is the normal
                // end; the host is then disposed and 0 returned.
                await Task.Delay(Timeout.Infinite, stopped.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }

        return 0;
    }

    /// <summary>A certificate with its private key: PEM with the key in <paramref name="keyPath"/> or in the same file, or PKCS#12.</summary>
    public static X509Certificate2 LoadCertificate(string certPath, string? keyPath)
    {
        if (keyPath is not null)
        {
            return X509Certificate2.CreateFromPemFile(certPath, keyPath);
        }

        var bytes = File.ReadAllBytes(certPath);
        // Tells the formats apart by content, not by file extension. The ending matches "BEGIN
        // PRIVATE KEY-----" and "BEGIN RSA PRIVATE KEY-----" alike. A PEM file without a key,
        // given no key path, is tried as PKCS#12 and throws, which Run reports as an unusable
        // certificate.
        return Encoding.ASCII.GetString(bytes).Contains("PRIVATE KEY-----", StringComparison.Ordinal)
            ? X509Certificate2.CreateFromPemFile(certPath)
            : X509CertificateLoader.LoadPkcs12(bytes, null);
    }
}
