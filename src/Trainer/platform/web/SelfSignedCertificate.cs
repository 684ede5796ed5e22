using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Trainer.Platform.Web;

/// <summary>
/// A certificate for a page served to devices on the local network, made when the page starts and kept only in
/// memory (no private key is ever written to disk). Browsers warn about it once; its fingerprint, shown beside
/// the address, lets the user check that the warning is about this trainer.
/// </summary>
public static class SelfSignedCertificate
{
    public static X509Certificate2 For(IPAddress address, TimeSpan validFor)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Ultrasound trainer", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(address);
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddMinutes(-5), now + validFor);
        // Kestrel on Linux needs the key in a form it can load; a round trip through PKCS#12 gives one.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>The first bytes of the certificate's SHA-256 digest as hex pairs, for a person to compare.</summary>
    public static string ShortFingerprint(X509Certificate2 certificate) =>
        string.Join(":", certificate.GetCertHash(HashAlgorithmName.SHA256).Take(6).Select(b => b.ToString("X2")));
}
