using Mirefen.Host.Update;

namespace Mirefen.Host.Tests.Update;

public class PlainReasonTests
{
    [Theory]
    [InlineData(404L, "HTTP/1.1 404 Not Found", "HTTP 404")]
    [InlineData(503L, "", "HTTP 503")]
    [InlineData(0L, "Connection refused (127.0.0.1:8780)", "connection refused")]
    [InlineData(0L, "Name or service not known (nowhere.invalid:80)", "unknown server")]
    [InlineData(0L, "Request timeout: no complete answer within 20 s", "timed out after 20 s")]
    [InlineData(0L, "Request timeout: no data received for 15 s", "no data for 15 s")]
    [InlineData(0L, "Request timeout", "timed out")]
    [InlineData(0L, "The response ended prematurely. (ResponseEnded)", "connection lost")]
    [InlineData(200L, "the answer's signature does not match its content", "bad signature")]
    [InlineData(200L, "the answer is not signed", "missing signature")]
    [InlineData(200L, "the answer is not JSON: '<' is an invalid start of a value.", "not an update answer")]
    [InlineData(200L, "the update answer has expired (issued 2026-01-01 00:00:00 UTC, valid until 2026-01-08 00:00:00 UTC; the time here is 2026-02-01 00:00:00 UTC)", "the update answer has expired")]
    [InlineData(200L, "the update answer is older than one this client has already used (issued …)", "the update answer is out of date")]
    [InlineData(200L, "the update answer carries no issue time, and this client has already used answers that do (…)", "the update answer is out of date")]
    [InlineData(200L, "the answer's issue and expiry times are not signed", "bad signature")]
    [InlineData(0L, "no update server configured", "no update server configured")]
    [InlineData(0L, "something nobody foresaw", "network error")]
    [InlineData(0L, null, "no answer")]
    public void A_failure_reads_as_a_short_reason(long code, string? error, string expected) =>
        Assert.Equal(expected, PlainReason.Of(code, error));

    [Theory]
    [InlineData("IOException: No space left on device : '/data/x'", "the disk is full")]
    [InlineData("UnauthorizedAccessException: Access to the path '/data/x' is denied.", "no permission to write the game's files")]
    [InlineData("InvalidDataException: End of Central Directory record could not be found.", "the package is damaged")]
    public void An_unpack_failure_reads_as_a_short_reason(string error, string expected) =>
        Assert.Equal(expected, PlainReason.OfUnpack(error));
}
