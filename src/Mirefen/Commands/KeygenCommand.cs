using System.CommandLine;
using Mirefen.Packer;

namespace Mirefen.Commands;

/// <summary><c>./mirefen keygen --out DIR</c>: a new key pair for signing update answers.</summary>
public static class KeygenCommand
{
    public static Command Create()
    {
        var output = new Option<string>("--out") { Description = "the folder for signing-key.pem (private) and public-key.txt", Required = true };
        var command = new Command("keygen", "make a key pair that signs update answers") { output };
        command.SetAction(r => Run(r.GetValue(output)!));
        return command;
    }

    public static int Run(string folder)
    {
        try
        {
            var publicKey = SigningKeys.Generate(folder);
            Console.WriteLine($"keygen: private key {Path.GetFullPath(Path.Combine(folder, SigningKeys.PrivateKeyFile))} (keep it secret; publish --key uses it)");
            Console.WriteLine($"keygen: public key {publicKey}");
            Console.WriteLine("keygen: clients trust it through \"updatePublicKey\" (docs/operations.md, \"Shipping an update\")");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"keygen: {e.Message}");
            return 1;
        }
    }
}
