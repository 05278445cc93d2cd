namespace Mirefen.Lua.Pb.Tests;

/// <summary>
/// The pb API as game scripts use it, schemas written as .proto text and compiled by the vendored
/// protoc.lua (the sample game's content/lua64/framework/protoc.lua, copied beside the fixtures). Each area is a function of
/// Fixtures/pb_cases.lua run in a fresh state; it lists every expectation that does not hold.
/// </summary>
public class PbApiTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    [Theory]
    [InlineData("round_trip_and_type_information")]
    [InlineData("malformed_bytes_give_the_error_or_a_partial_result")]
    [InlineData("proto2_defaults")]
    [InlineData("proto3_defaults_and_default_options")]
    [InlineData("enums")]
    [InlineData("oneofs_and_maps")]
    [InlineData("int64_values")]
    [InlineData("conv")]
    [InlineData("buffer")]
    [InlineData("slice")]
    [InlineData("states_and_loading")]
    [InlineData("hooks")]
    [InlineData("lists_of_messages")]
    [InlineData("pack_unpack_and_decode_into")]
    [InlineData("extensions_and_custom_options")]
    [InlineData("io_and_unsafe")]
    public void Scripts_written_for_the_module_run_unchanged(string area)
    {
        using var lua = PbStates.New();
        var folder = Directory.CreateTempSubdirectory("mirefen-pb").FullName;
        try
        {
            lua.Set("fixtures", Fixtures);
            lua.Set("folder", folder);
            lua.Set("area", area);
            var failures = lua.DoString<string>("""
                package.path = fixtures .. "/?.lua;" .. package.path
                local run = dofile(fixtures .. "/pb_cases.lua")
                return run(area, folder)
                """);
            Assert.Equal("", failures);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Require_finds_every_sub_module()
    {
        using var lua = PbStates.New();
        Assert.Equal("table table table table table table true", lua.DoString<string>("""
            local names = { "pb", "pb.io", "pb.buffer", "pb.slice", "pb.conv", "pb.unsafe" }
            local kinds = {}
            for i, name in ipairs(names) do kinds[i] = type(require(name)) end
            return table.concat(kinds, " ") .. " " .. tostring(require "pb" == pb)
            """));
    }
}
