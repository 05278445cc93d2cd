using Mirefen.Commands.Scripting;
using Mirefen.Engine;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Lua.Binding;
using Mirefen.Tests.Shared;

namespace Mirefen.Tests.Scripting;

/// <summary>
/// What scripts can reach is a reviewed surface: docs/script-api.txt lists it, and this test fails when the
/// registrations and the listing differ. After a deliberate change, write the listing anew with
/// MIREFEN_WRITE_SCRIPT_API=1 and review its diff.
/// </summary>
[Collection("client")]
public class ScriptApiTests
{
    internal static readonly string ListingFile = Path.Combine(RepositoryFolders.Root(), "docs", "script-api.txt");

    internal static IReadOnlyList<string> CurrentListing()
    {
        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        var manager = ScriptRunner.StartHost(loop);
        try
        {
            return manager.lua!.ApiListing();
        }
        finally
        {
            manager.DestroyLua();
            loop.End();
        }
    }

    [Fact]
    public void The_listing_of_what_scripts_reach_matches_the_registrations()
    {
        var current = CurrentListing();
        if (Environment.GetEnvironmentVariable("MIREFEN_WRITE_SCRIPT_API") == "1")
            File.WriteAllLines(ListingFile, Header.Concat(current));
        var listed = File.ReadAllLines(ListingFile).Where(l => !l.StartsWith('#') && l.Length > 0).ToList();
        var added = current.Except(listed).ToList();
        var removed = listed.Except(current).ToList();
        Assert.True(added.Count == 0 && removed.Count == 0,
            $"docs/script-api.txt differs from what scripts reach (MIREFEN_WRITE_SCRIPT_API=1 writes it anew):\n"
            + string.Join("\n", added.Take(40).Select(l => "+ " + l).Concat(removed.Take(40).Select(l => "- " + l))));
    }

    [Theory]
    [InlineData("LuaManager:")]
    [InlineData("VersionManager.maxDownloadRetryTime")]
    [InlineData("VersionManager.downloadRequest")]
    [InlineData("MethodBase:Invoke")]
    [InlineData("Assembly:")]
    [InlineData("Type:GetMethod")]
    public void What_the_host_keeps_internal_is_not_listed(string start)
    {
        Assert.DoesNotContain(CurrentListing(), l => l.StartsWith(start, StringComparison.Ordinal));
    }

    private static readonly string[] Header =
    [
        "# What Lua scripts can reach in the game's state: one line per member, sorted.",
        "# Generated from the registrations (tests/Mirefen.Tests/Scripting/ScriptApiTests.cs checks it);",
        "# after a deliberate change run the tests with MIREFEN_WRITE_SCRIPT_API=1 and review the diff.",
        "#   Type.Member(args) -> result   a static method (Type.New: a constructor)",
        "#   Type:Member(args) -> result   an instance method (call with ':')",
        "#   Type.Member: T {get; set}     a property or field",
        "#   Type.Name = N                 an enumeration member",
        "",
    ];
}
