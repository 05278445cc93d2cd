using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mirefen.Protocol;

namespace Mirefen.Host.Update;

/// <summary>One package the answer lists, in the order it must be applied.</summary>
public readonly record struct UpdatePackageEntry(string file, string md5, long size);

/// <summary>
/// The update server's version answer, read only after its signature has been checked against the
/// trusted public keys: nothing in an answer is acted on unless every field the client uses is signed.
/// An answer with an issue and an expiry time must have them signed too ("sig2"); whether it is fresh
/// enough is <see cref="AnswerFreshness"/>'s to say.
/// </summary>
public sealed class VersionAnswer
{
    private VersionAnswer(JsonObject json, int apkVersion, string updateUrl, string host, int resVersion, IReadOnlyList<UpdatePackageEntry> packages)
    {
        Json = json;
        ApkVersion = apkVersion;
        UpdateUrl = updateUrl;
        Host = host;
        ResVersion = resVersion;
        Packages = packages;
    }

    public JsonObject Json { get; }
    public int ApkVersion { get; }
    public string UpdateUrl { get; }
    public string Host { get; }
    public int ResVersion { get; }
    public IReadOnlyList<UpdatePackageEntry> Packages { get; }

    /// <summary>When the answer was issued (Unix seconds, signed); null for an answer published without times.</summary>
    public long? Issued { get; private init; }

    /// <summary>After when the answer must not be used (Unix seconds, signed); null when it carries no times.</summary>
    public long? Expires { get; private init; }

    /// <summary>Reads and checks an answer against one key; on failure <paramref name="reason"/> says why it was refused.</summary>
    public static bool TryRead(string? text, string? publicKey, out VersionAnswer? answer, out string reason) =>
        TryRead(text, string.IsNullOrWhiteSpace(publicKey) ? [] : [publicKey], out answer, out reason);

    /// <summary>Reads and checks an answer signed by any of <paramref name="trustedKeys"/>; on failure <paramref name="reason"/> says why it was refused.</summary>
    public static bool TryRead(string? text, IReadOnlyList<string> trustedKeys, out VersionAnswer? answer, out string reason)
    {
        answer = null;
        if (trustedKeys.Count == 0)
        {
            reason = "no update public key is configured";
            return false;
        }
        JsonObject? json;
        try
        {
            json = JsonNode.Parse(text ?? string.Empty) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            reason = "the answer is not JSON: " + e.Message;
            return false;
        }
        if (json is null)
        {
            reason = "the answer is not a JSON object";
            return false;
        }
        try
        {
            if (!SignedByAny(json, trustedKeys, UpdateAnswerSignature.Verify, out reason)) return false;
            if (UpdateAnswerSignature.IsTimed(json) && !SignedByAny(json, trustedKeys, UpdateAnswerSignature.VerifyTimed, out reason)) return false;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException or InvalidOperationException)
        {
            // Also covers duplicate keys, which the JSON object refuses when it is first read.
            reason = "the answer could not be checked: " + e.Message;
            return false;
        }
        var packages = new List<UpdatePackageEntry>();
        foreach (var node in (JsonArray)json["resources"]!)
        {
            var file = (string)node!["file"]!;
            if (!UpdatePaths.IsPlainFileName(file))
            {
                reason = $"the package name \"{file}\" is not a plain file name";
                return false;
            }
            var size = UpdateAnswerSignature.ReadInteger(node["size"])!.Value;
            if (size < 0)
            {
                reason = $"the package \"{file}\" has a negative size";
                return false;
            }
            packages.Add(new UpdatePackageEntry(file, (string)node["md5"]!, size));
        }
        if (!TryInt(json["apk_version"], out var apk) || !TryInt(json["current"]!["resversion"], out var res))
        {
            reason = "a version number of the answer does not fit 32 bits";
            return false;
        }
        long? issued = null, expires = null;
        if (UpdateAnswerSignature.IsTimed(json))
        {
            issued = UpdateAnswerSignature.ReadInteger(json[UpdateAnswerSignature.IssuedKey]);
            expires = UpdateAnswerSignature.ReadInteger(json[UpdateAnswerSignature.ExpiresKey]);
        }
        answer = new VersionAnswer(json, apk, (string)json["updateurl"]!, (string)json["host"]!, res, packages) { Issued = issued, Expires = expires };
        reason = string.Empty;
        return true;
    }

    private delegate bool Check(JsonObject answer, System.Security.Cryptography.ECDsa key, out string reason);

    /// <summary>True when one of the keys verifies the signature; the reason of the first key otherwise.</summary>
    private static bool SignedByAny(JsonObject json, IReadOnlyList<string> keys, Check check, out string reason)
    {
        reason = string.Empty;
        for (var i = 0; i < keys.Count; i++)
        {
            using var key = UpdateAnswerSignature.LoadKey(keys[i]);
            if (check(json, key, out var why)) return true;
            if (i == 0) reason = why;
        }
        return false;
    }

    private static bool TryInt(JsonNode? node, out int value)
    {
        var number = UpdateAnswerSignature.ReadInteger(node);
        value = number is >= int.MinValue and <= int.MaxValue ? (int)number.Value : 0;
        return number is >= int.MinValue and <= int.MaxValue;
    }
}
