using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;

namespace Hillfire.Backend.Accounts;

/// <summary>
/// The service's ID-token signing key: an ECDSA P-256 key made on first start and kept in the data folder
/// with mode 0600. It is never logged and never leaves the machine.
/// </summary>
public sealed class SigningKey : IDisposable
{
    public const string FileName = "signing-key.pem";

    private readonly ECDsa ecdsa;

    private SigningKey(ECDsa ecdsa)
    {
        this.ecdsa = ecdsa;
        var publicKey = ecdsa.ExportSubjectPublicKeyInfo();
        var keyId = Base64UrlEncoder.Encode(SHA256.HashData(publicKey).AsSpan(0, 16).ToArray());
        SecurityKey = new ECDsaSecurityKey(ecdsa) { KeyId = keyId };
        Credentials = new SigningCredentials(SecurityKey, SecurityAlgorithms.EcdsaSha256);
    }

    public ECDsaSecurityKey SecurityKey { get; }

    public SigningCredentials Credentials { get; }

    public static SigningKey LoadOrCreate(string dataFolder) => LoadOrCreate(dataFolder, FileName);

    /// <summary>The key kept in <paramref name="fileName"/> of the data folder, made now if there is none.</summary>
    public static SigningKey LoadOrCreate(string dataFolder, string fileName)
    {
        var path = Path.Combine(dataFolder, fileName);
        var ecdsa = ECDsa.Create();
        try
        {
            if (File.Exists(path))
            {
                ecdsa.ImportFromPem(File.ReadAllText(path));
                return new SigningKey(ecdsa);
            }
            ecdsa.GenerateKey(ECCurve.NamedCurves.nistP256);
            var pem = ecdsa.ExportPkcs8PrivateKeyPem();
            var temporary = path + ".new";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(pem);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            // A second process starting at the same moment must not end up with a different key than ours.
            try
            {
                File.Move(temporary, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(temporary);
                ecdsa.ImportFromPem(File.ReadAllText(path));
            }
            return new SigningKey(ecdsa);
        }
        catch
        {
            ecdsa.Dispose();
            throw;
        }
    }

    public void Dispose() => ecdsa.Dispose();
}
