using Google.Protobuf;
using Mirefen.Logging;
using Mirefen.Protocol;

namespace Mirefen.Server.Game;

/// <summary>
/// The profile exchange (2400 → 2401): the request and the answer are protocol-buffer messages of
/// content/lua64/framework/playerprofile.lua's schema, read and written here field by field with
/// Google.Protobuf's coded streams. The sample keeps no player records: a profile is made up from the
/// user id, the same every time.
/// </summary>
public static class PlayerProfiles
{
    // Field numbers of ProfileRequest, Profile and MatchSummary.
    private const int RequestUserId = 1;
    private const int ProfileUserId = 1, ProfileName = 2, ProfileLevel = 3, ProfileGold = 4, ProfileRecent = 5;
    private const int MatchId = 1, MatchResult = 2, MatchScore = 3, MatchPlayedAt = 4;

    public const int RecentCount = 3;

    /// <summary>The first match id: beyond 2^53, so scripts meet 64-bit ids that a double cannot hold.</summary>
    public const ulong FirstMatchId = 9_300_000_000_000_000_001;

    public sealed record Match(ulong Id, int Result, int Score, long PlayedAt);

    public sealed record Profile(ulong UserId, string Name, int Level, long Gold, IReadOnlyList<Match> Recent);

    /// <summary>The made-up profile of a user; <paramref name="name"/> names them.</summary>
    public static Profile For(ulong userId, string name)
    {
        var recent = new List<Match>();
        for (var i = 0; i < RecentCount; i++)
        {
            var n = userId * 10 + (ulong)i;
            recent.Add(new Match(FirstMatchId + n, 1 + (int)(n % 3), (int)(n * 37 % 8), 1_766_000_000 + (long)n * 3_600));
        }
        return new Profile(userId, name, 10 + (int)(userId * 7 % 50), 1_250 + (long)(userId * 7_919 % 40_000), recent);
    }

    internal static void Answer(GameConnection from, MessageHeader request, ReadOnlySpan<byte> body, Func<MessageHeader, int, int, MessageHeader> answer, Func<ulong, string?> nameOf)
    {
        if (from.Login is not { } login)
        {
            Log.Info($"game server: connection {from.Id} asked for a profile before logging in, ignored");
            return;
        }
        if (!TryReadRequest(body, out var userId))
        {
            Log.Info($"game server: connection {from.Id} sent a malformed profile request ({body.Length} bytes), ignored");
            return;
        }
        var own = userId == 0 || userId == (ulong)login.UserID;
        // Another player is named as they logged in while they are connected.
        var profile = For(own ? (ulong)login.UserID : userId, own ? login.Name : nameOf(userId) ?? $"Player {userId}");
        from.Send(answer(request, GameMessages.ProfileAnswer, login.UserID), Write(profile));
    }

    /// <summary>Reads a ProfileRequest; unknown fields are skipped as the encoding allows.</summary>
    private static bool TryReadRequest(ReadOnlySpan<byte> body, out ulong userId)
    {
        userId = 0;
        try
        {
            var input = new CodedInputStream(body.ToArray());
            for (var tag = input.ReadTag(); tag != 0; tag = input.ReadTag())
            {
                if (tag == WireFormat.MakeTag(RequestUserId, WireFormat.WireType.Varint)) userId = input.ReadUInt64();
                else input.SkipLastField();
            }
            return true;
        }
        catch (InvalidProtocolBufferException)
        {
            return false;
        }
    }

    public static byte[] Write(Profile profile) => Encoded(output =>
    {
        output.WriteTag(ProfileUserId, WireFormat.WireType.Varint);
        output.WriteUInt64(profile.UserId);
        output.WriteTag(ProfileName, WireFormat.WireType.LengthDelimited);
        output.WriteString(profile.Name);
        output.WriteTag(ProfileLevel, WireFormat.WireType.Varint);
        output.WriteInt32(profile.Level);
        output.WriteTag(ProfileGold, WireFormat.WireType.Varint);
        output.WriteInt64(profile.Gold);
        foreach (var match in profile.Recent)
        {
            output.WriteTag(ProfileRecent, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(WriteMatch(match)));
        }
    });

    private static byte[] WriteMatch(Match match) => Encoded(output =>
    {
        output.WriteTag(MatchId, WireFormat.WireType.Varint);
        output.WriteUInt64(match.Id);
        output.WriteTag(MatchResult, WireFormat.WireType.Varint);
        output.WriteEnum(match.Result);
        output.WriteTag(MatchScore, WireFormat.WireType.Varint);
        output.WriteInt32(match.Score);
        output.WriteTag(MatchPlayedAt, WireFormat.WireType.Varint);
        output.WriteInt64(match.PlayedAt);
    });

    private static byte[] Encoded(Action<CodedOutputStream> write)
    {
        using var bytes = new MemoryStream();
        var output = new CodedOutputStream(bytes);
        write(output);
        output.Flush();
        return bytes.ToArray();
    }
}
