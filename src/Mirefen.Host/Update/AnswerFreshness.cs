using System.Globalization;
using Mirefen.Engine.Settings;
using Mirefen.Logging;

namespace Mirefen.Host.Update;

/// <summary>
/// Whether a signed answer is fresh enough to act on. Signed answers stay valid, so whoever can answer
/// for the update server could otherwise hand a client an old one ("current 1, nothing to download")
/// for ever. An answer must not have expired, and must not have been issued before the newest answer
/// this client already accepted (kept in the preferences). An answer published without times is taken
/// only by a client that has never accepted one with times.
/// </summary>
public static class AnswerFreshness
{
    /// <summary>The preference that holds the newest issue time accepted (Unix seconds).</summary>
    public const string NewestIssuedKey = "UpdateAnswerNewestIssued";

    public const string Expired = "the update answer has expired";
    public const string Older = "the update answer is older than one this client has already used";
    public const string Untimed = "the update answer carries no issue time, and this client has already used answers that do";

    /// <summary>The newest issue time accepted so far, or null.</summary>
    public static long? NewestIssued =>
        long.TryParse(Preferences.GetString(NewestIssuedKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) ? seconds : null;

    /// <summary>True when the answer may be acted on at <paramref name="now"/>; otherwise the reason, for the log and (plainly) the loading screen.</summary>
    public static bool Check(VersionAnswer answer, DateTimeOffset now, out string reason)
    {
        var newest = NewestIssued;
        reason = string.Empty;
        if (answer.Issued is not { } issued || answer.Expires is not { } expires)
        {
            if (newest is { } seen)
            {
                reason = $"{Untimed} (the newest was issued {Time(seen)})";
                return false;
            }
            Log.Warning("Version answer carries no issue time: publish the update root again, so that an old answer cannot be passed off as a new one");
            return true;
        }
        if (expires < issued)
        {
            reason = $"{Expired} (it expires at {Time(expires)}, before it was issued at {Time(issued)})";
            return false;
        }
        if (now.ToUnixTimeSeconds() > expires)
        {
            reason = $"{Expired} (issued {Time(issued)}, valid until {Time(expires)}; the time here is {Time(now.ToUnixTimeSeconds())})";
            return false;
        }
        if (newest is { } accepted && issued < accepted)
        {
            reason = $"{Older} (issued {Time(issued)}; the newest used was issued {Time(accepted)})";
            return false;
        }
        return true;
    }

    /// <summary>Remembers the answer's issue time when it is the newest yet.</summary>
    public static void Accepted(VersionAnswer answer)
    {
        if (answer.Issued is not { } issued || NewestIssued is { } newest && newest >= issued) return;
        Preferences.SetString(NewestIssuedKey, issued.ToString(CultureInfo.InvariantCulture));
        try
        {
            Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not keep the update answer's issue time in the preferences: " + e.Message);
        }
    }

    private static string Time(long unixSeconds) =>
        unixSeconds is >= 0 and <= 253_402_300_799
            ? DateTimeOffset.FromUnixTimeSeconds(unixSeconds).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC"
            : unixSeconds.ToString(CultureInfo.InvariantCulture) + " (Unix seconds)";
}
