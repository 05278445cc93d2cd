using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mirefen.Protocol;

/// <summary>
/// The signature of an update server's version answer: ECDSA P-256 with SHA-256 over a canonical text of
/// every field the client acts on, stored base64 (IEEE P1363, r then s) under one more key, "sig". The
/// packer signs, the client verifies; both use this one definition. docs/update-protocol.md spells it out
/// for other implementations.
/// </summary>
public static class UpdateAnswerSignature
{
    public const string SignatureKey = "sig";
    public const string CanonicalHeader = "mirefen-update-answer-v1";

    /// <summary>
    /// The text that is signed. One line per field, in a fixed order; integers in decimal; strings as
    /// their UTF-8 byte length, a colon, and the text itself, so no value can imitate a line break.
    /// Throws <see cref="FormatException"/> when a field is missing or has the wrong type.
    /// </summary>
    public static string CanonicalText(JsonObject answer)
    {
        var text = new StringBuilder();
        text.Append(CanonicalHeader).Append('\n');
        AppendInteger(text, "apk_version", answer["apk_version"]);
        AppendString(text, "updateurl", answer["updateurl"]);
        AppendString(text, "host", answer["host"]);
        var current = answer["current"] as JsonObject ?? throw new FormatException("the answer lacks the object \"current\"");
        AppendInteger(text, "resversion", current["resversion"]);
        var resources = answer["resources"] as JsonArray ?? throw new FormatException("the answer lacks the array \"resources\"");
        text.Append("resources=").Append(resources.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var node in resources)
        {
            var package = node as JsonObject ?? throw new FormatException("an element of \"resources\" is not an object");
            AppendString(text, "file", package["file"]);
            AppendString(text, "md5", package["md5"]);
            AppendInteger(text, "size", package["size"]);
        }
        return text.ToString();
    }

    /// <summary>Signs the answer in place (replacing any old "sig") and returns the signature text.</summary>
    public static string Sign(JsonObject answer, ECDsa privateKey)
    {
        answer.Remove(SignatureKey);
        var signature = privateKey.SignData(Encoding.UTF8.GetBytes(CanonicalText(answer)), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var text = Convert.ToBase64String(signature);
        answer[SignatureKey] = text;
        return text;
    }

    /// <summary>True when "sig" is a valid signature of the answer's fields; otherwise the reason why not.</summary>
    public static bool Verify(JsonObject answer, ECDsa publicKey, out string reason)
    {
        if (answer[SignatureKey] is not JsonValue sigNode || !sigNode.TryGetValue<string>(out var sigText) || sigText.Length == 0)
        {
            reason = "the answer is not signed";
            return false;
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(sigText);
        }
        catch (FormatException)
        {
            reason = "the answer's signature is not base64";
            return false;
        }
        string canonical;
        try
        {
            canonical = CanonicalText(answer);
        }
        catch (FormatException e)
        {
            reason = e.Message;
            return false;
        }
        if (!publicKey.VerifyData(Encoding.UTF8.GetBytes(canonical), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            reason = "the answer's signature does not match its content";
            return false;
        }
        reason = string.Empty;
        return true;
    }

    /// <summary>Reads a key from PEM text ("BEGIN PUBLIC KEY", "BEGIN PRIVATE KEY", "BEGIN EC PRIVATE KEY") or from base64 of a public key.</summary>
    public static ECDsa LoadKey(string keyText)
    {
        var key = ECDsa.Create();
        try
        {
            if (keyText.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(keyText);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(keyText.Trim()), out _);
            if (key.KeySize != 256) throw new CryptographicException($"the update key must be a P-256 key, not {key.KeySize} bits");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>An integer given as a JSON number or as a string of decimal digits; null when it is neither.</summary>
    public static long? ReadInteger(JsonNode? node)
    {
        if (node is not JsonValue value) return null;
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                // Numbers built in memory keep their own type; their JSON text reads back the same everywhere.
                var json = value.ToJsonString();
                if (long.TryParse(json, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) return number;
                if (double.TryParse(json, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && real == Math.Floor(real) && Math.Abs(real) < 9e15) return (long)real;
                return null;
            case JsonValueKind.String:
                var text = value.GetValue<string>();
                return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : null;
        }
        return null;
    }

    private static void AppendInteger(StringBuilder text, string name, JsonNode? node)
    {
        var value = ReadInteger(node) ?? throw new FormatException($"the answer's \"{name}\" is missing or not an integer");
        text.Append(name).Append('=').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
    }

    private static void AppendString(StringBuilder text, string name, JsonNode? node)
    {
        if (node is not JsonValue value || !value.TryGetValue<string>(out var s)) throw new FormatException($"the answer's \"{name}\" is missing or not a string");
        text.Append(name).Append('=').Append(Encoding.UTF8.GetByteCount(s).ToString(CultureInfo.InvariantCulture)).Append(':').Append(s).Append('\n');
    }
}
