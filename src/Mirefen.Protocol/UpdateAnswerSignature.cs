using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mirefen.Protocol;

/// <summary>
/// The signature of an update server's version answer: ECDSA P-256 with SHA-256 over a canonical text of
/// every field the client acts on, stored base64 (IEEE P1363, r then s) under one more key, "sig". An
/// answer that carries its issue and expiry times ("issued", "expires", Unix seconds) has a second
/// signature, "sig2", over the same fields and the two times, so that an old answer cannot be passed off
/// as a fresh one; "sig" stays for clients that know no times. The packer signs, the client verifies;
/// both use this one definition. docs/update-protocol.md spells it out for other implementations.
/// </summary>
public static class UpdateAnswerSignature
{
    public const string SignatureKey = "sig";
    public const string TimedSignatureKey = "sig2";
    public const string IssuedKey = "issued";
    public const string ExpiresKey = "expires";
    public const string CanonicalHeader = "mirefen-update-answer-v1";
    public const string TimedCanonicalHeader = "mirefen-update-answer-v2";

    /// <summary>
    /// The text that is signed. One line per field, in a fixed order; integers in decimal; strings as
    /// their UTF-8 byte length, a colon, and the text itself, so no value can imitate a line break.
    /// Throws <see cref="FormatException"/> when a field is missing or has the wrong type.
    /// </summary>
    public static string CanonicalText(JsonObject answer) => CanonicalText(answer, timed: false);

    /// <summary>The text "sig2" signs: the header "mirefen-update-answer-v2", the lines of <see cref="CanonicalText(JsonObject)"/>, then "issued" and "expires".</summary>
    public static string TimedCanonicalText(JsonObject answer) => CanonicalText(answer, timed: true);

    /// <summary>True when the answer carries any part of a timed signature (then it must carry all of it).</summary>
    public static bool IsTimed(JsonObject answer) => answer.ContainsKey(TimedSignatureKey) || answer.ContainsKey(IssuedKey) || answer.ContainsKey(ExpiresKey);

    private static string CanonicalText(JsonObject answer, bool timed)
    {
        var text = new StringBuilder();
        text.Append(timed ? TimedCanonicalHeader : CanonicalHeader).Append('\n');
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
        if (timed)
        {
            AppendInteger(text, IssuedKey, answer[IssuedKey]);
            AppendInteger(text, ExpiresKey, answer[ExpiresKey]);
        }
        return text.ToString();
    }

    /// <summary>
    /// Signs the answer in place (replacing any old signature) and returns the text of "sig". An answer
    /// with "issued" and "expires" also gets "sig2", which covers them.
    /// </summary>
    public static string Sign(JsonObject answer, ECDsa privateKey)
    {
        answer.Remove(SignatureKey);
        answer.Remove(TimedSignatureKey);
        var text = SignText(CanonicalText(answer), privateKey);
        if (answer.ContainsKey(IssuedKey) || answer.ContainsKey(ExpiresKey)) answer[TimedSignatureKey] = SignText(TimedCanonicalText(answer), privateKey);
        answer[SignatureKey] = text;
        return text;
    }

    private static string SignText(string canonical, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(Encoding.UTF8.GetBytes(canonical), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>True when "sig" is a valid signature of the answer's fields; otherwise the reason why not.</summary>
    public static bool Verify(JsonObject answer, ECDsa publicKey, out string reason) => Verify(answer, SignatureKey, CanonicalText, publicKey, out reason);

    /// <summary>True when "sig2" is a valid signature of the answer's fields and its two times; otherwise the reason why not.</summary>
    public static bool VerifyTimed(JsonObject answer, ECDsa publicKey, out string reason) => Verify(answer, TimedSignatureKey, TimedCanonicalText, publicKey, out reason);

    private static bool Verify(JsonObject answer, string signatureKey, Func<JsonObject, string> canonicalText, ECDsa publicKey, out string reason)
    {
        if (answer[signatureKey] is not JsonValue sigNode || !sigNode.TryGetValue<string>(out var sigText) || sigText.Length == 0)
        {
            reason = signatureKey == SignatureKey ? "the answer is not signed" : "the answer's issue and expiry times are not signed";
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
            canonical = canonicalText(answer);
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
