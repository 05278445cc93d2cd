using System.Text;
using Mirefen.Host.Services.Crash;

namespace Mirefen.Host.Tests.Services;

/// <summary>The file of reports waiting for a later start stays small, holds one report per digest and survives damage.</summary>
public sealed class UnsentReportsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-unsent").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static PendingReport Report(ulong digest, int size = 40) =>
        new(digest, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new { game = "g", version = "", error = new string('e', size) + digest, server = "-1", userid = "-1" }));

    public static TheoryData<string, int, int, ulong> Floods() => new()
    {
        // what, reports kept, bytes each, the oldest digest left
        { "many small", 40, 40, 40 - UnsentReports.MaxReports + 1 },
        { "a few large", 10, 100_000, 9 },
        { "one digest again and again", 0, 40, 1 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void The_file_keeps_the_newest_reports_within_its_bounds_one_per_digest(string what, int count, int size, ulong oldest)
    {
        var unsent = UnsentReports.Load(_folder);
        if (what == "one digest again and again") for (var i = 0; i < 50; i++) unsent.Keep(Report(1, size + i));
        else for (ulong i = 1; i <= (ulong)count; i++) unsent.Keep(Report(i, size));

        var again = UnsentReports.Load(_folder).Reports;
        Assert.Equal(oldest, again[0].Digest);
        Assert.InRange(again.Count, 1, UnsentReports.MaxReports);
        Assert.InRange(new FileInfo(Path.Combine(_folder, UnsentReports.FileName)).Length, 1, UnsentReports.MaxBytes + 4096);
        Assert.Equal(again.Count, again.Select(r => r.Digest).Distinct().Count());
        Assert.Equal(unsent.Reports.Select(r => Encoding.UTF8.GetString(r.Document)), again.Select(r => Encoding.UTF8.GetString(r.Document)));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"digest\": 1}")]
    [InlineData("[{\"digest\": \"zz\", \"report\": {}}]")]
    [InlineData("[{\"digest\": \"00000000000000aa\"}]")]
    public void A_damaged_file_is_read_as_empty_and_replaced_by_the_next_report(string damaged)
    {
        File.WriteAllText(Path.Combine(_folder, UnsentReports.FileName), damaged);
        var unsent = UnsentReports.Load(_folder);
        Assert.Empty(unsent.Reports);
        unsent.Keep(Report(7));
        Assert.Equal([7UL], UnsentReports.Load(_folder).Reports.Select(r => r.Digest));
    }

    [Fact]
    public void A_delivered_report_leaves_the_file_and_the_last_one_takes_the_file_with_it()
    {
        var unsent = UnsentReports.Load(_folder);
        unsent.Keep(Report(1));
        unsent.Keep(Report(2));
        unsent.Delivered(1);
        Assert.Equal([2UL], UnsentReports.Load(_folder).Reports.Select(r => r.Digest));
        unsent.Delivered(2);
        Assert.False(File.Exists(Path.Combine(_folder, UnsentReports.FileName)));
    }
}
