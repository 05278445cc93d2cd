using System.Security.Cryptography;

namespace Mirefen.Packer;

/// <summary>Makes the key pair that signs update answers: the private half for publishing, the public half for clients.</summary>
public static class SigningKeys
{
    public const string PrivateKeyFile = "signing-key.pem";
    public const string PublicKeyFile = "public-key.txt";

    /// <summary>Writes both halves into <paramref name="folder"/> and returns the public key's text (base64 SubjectPublicKeyInfo).</summary>
    public static string Generate(string folder)
    {
        var privatePath = Path.Combine(folder, PrivateKeyFile);
        if (File.Exists(privatePath)) throw new IOException($"{Path.GetFullPath(privatePath)} exists already; keygen never replaces a key");
        Directory.CreateDirectory(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicKey = PublicKeyOf(key);
        // The private key is readable by its owner only, from its first byte on.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(new FileStream(privatePath, options)))
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(Path.Combine(folder, PublicKeyFile), publicKey + "\n");
        return publicKey;
    }

    /// <summary>The public half as a client's "updatePublicKey" holds it.</summary>
    public static string PublicKeyOf(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
