using Mirefen.Host.Script.Utilities;

namespace Mirefen.Host.Tests.Script;

[Collection("frame loop")]
public class UtilityTests
{
    [Theory]
    [InlineData("return Util.Int(2.5)", "2")]
    [InlineData("return Util.Int(3.5)", "4")]
    [InlineData("return Util.Int(-2.5)", "-2")]
    [InlineData("return Util.Int('42')", "42")]
    [InlineData("return Util.Int(' 7.5 ')", "8")]
    [InlineData("return Util.Long('9007199254740993')", "9.007199254741e+15")]
    [InlineData("return Util.Long(1e12 + 0.5)", "1000000000000")]
    [InlineData("return Util.Float(1.005)", "1")]
    [InlineData("return Util.Float(2.125)", "2.1199998855591")]
    [InlineData("return Util.Float('0.015')", "0.0099999997764826")] // the float nearest 0.015 lies below it
    [InlineData("return Util.Uid('abc_12_345')", "345")]
    [InlineData("return Util.Uid('345')", "345")]
    [InlineData("return Util.md5('')", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("return Util.md5('é')", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    [InlineData("return Util.CamelToUnderline('scoreMax')", "score_max")]
    [InlineData("return Util.CamelToUnderline('ABc')", "_a_bc")]
    [InlineData("return Util.RecoverFromUnderline('_a_bc', false)", "ABc")]
    [InlineData("return Util.RecoverFromUnderline('score_max', true)", "ScoreMax")]
    [InlineData("return Util.RecoverFromUnderline('ab_', false)", "ab")]
    [InlineData("return Util.RecoverFromUnderline('_x', true)", "X")]
    [InlineData("return Util.GetString(Util.FromBase64('AGFi'))", "\0ab")]
    [InlineData("return #Util.GenNewGuid() .. (Util.GenNewGuid():match('^%x+%-%x+%-%x+%-%x+%-%x+$') and ' ok' or ' bad')", "36 ok")]
    [InlineData("return tostring(Util.CheckEnvironment()) .. Util.CheckRuntimeFile()", "true0")]
    [InlineData("return Util.GetByte('xyz', 1)", "xyz")]
    [InlineData("return LuaUtil ~= nil and Binutils.HexDump(nil) or ''", "<null>")]
    public void Conversions_hashes_and_text(string code, string expected)
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        Assert.Equal(expected, lua.DoString<string>($"local v = (function() {code} end)() return type(v) == 'number' and string.format('%.14g', v) or tostring(v)"));
    }

    [Theory]
    [InlineData("Util.Int('abc')", "Util.Int: 'abc' is not a number")]
    [InlineData("Util.Long(true)", "Util.Long: true is not a number")]
    [InlineData("Util.Float(nil)", "Util.Float: nil is not a number")]
    [InlineData("Util.Int(3e10)", "overflow")]
    [InlineData("Util.FromBase64('@@@')", "is not Base64")]
    [InlineData("Util.GetFileText('/no/such/file.txt')", "no file at '/no/such/file.txt'")]
    [InlineData("Util.GetFileSize('/no/such/file.txt')", "no file at '/no/such/file.txt'")]
    [InlineData("Util.Add(Util, 'Image')", "a scene object or a component was expected")]
    [InlineData("Util.Add(ScriptUi.Screen('S', 0), 'NoSuchThing')", "no component type named 'NoSuchThing'")]
    public void Faults_raise_errors_to_the_script(string code, string message)
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        var error = lua.DoString<string>($"local ok, e = pcall(function() {code} end) return ok and 'no error' or tostring(e)");
        Assert.Contains(message, error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Random_gives_integers_below_max_for_whole_numbers_and_floats_in_range_otherwise()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        var result = lua.DoString<string>("""
            local ints, floats = {}, true
            for i = 1, 2000 do
              local n = Util.Random(1, 4); ints[n] = true
              if n ~= math.floor(n) then return 'fraction ' .. n end
              local f = Util.Random(0.5, 0.75)
              if f < 0.5 or f > 0.75 then floats = false end
            end
            return tostring(ints[1]) .. tostring(ints[2]) .. tostring(ints[3]) .. tostring(ints[4]) .. tostring(floats)
            """);
        Assert.Equal("truetruetruenil" + "true", result); // 1, 2, 3 seen, never 4; every float in range
    }

    [Fact]
    public void GenTransSign_signs_with_the_build_salt_in_upper_case()
    {
        var expected = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes("mirefen-sample-salt_hello_en")));
        Assert.Equal(expected, Util.GenTransSign("hello", "en"));
        Assert.Equal(19, "mirefen-sample-salt".Length);
    }

    [Fact]
    public void Scene_object_lookups_find_children_peers_and_components_and_Add_replaces()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        var result = lua.DoString<string>("""
            local root = ScriptUi.Screen('Root', 0)
            local a = ScriptUi.Box(root, 'A', 10, 10, 20, 20, '#FFFFFF').sceneObject
            local b = ScriptUi.Label(a, 'B', 'hi', 1, 1, 5, 5, 4, '#000000').sceneObject
            local found = {}
            found[#found + 1] = Util.Child(root, 'A/B') == b and 'child' or 'no child'
            found[#found + 1] = Util.Peer(root, 'A') == nil and 'root peer nil' or 'peer?'
            found[#found + 1] = Util.Peer(a, 'A/B') == b and 'peer' or 'no peer'
            found[#found + 1] = Util.Get(root, 'A/B', 'Text').text
            found[#found + 1] = tostring(Util.Get(root, 'A/Nope', 'Text'))
            found[#found + 1] = tostring(Util.Get(nil, 'A', 'Text'))
            local first = Util.Add(a, 'LifecycleCallback')
            local second = Util.Add(a, 'LifecycleCallback')
            found[#found + 1] = (first ~= second and first.IsDestroyed == false) and 'replaced' or 'same'
            Util.ClearChild(a)
            found[#found + 1] = tostring(Util.Add(nil, 'Image'))
            LuaUtil.SetSize(a, 30, 12.5)
            found[#found + 1] = LuaUtil.GetSize(a)
            LuaUtil.SetPosition(a, 1, 2, 3)
            found[#found + 1] = tostring(a.localPosition.Y)
            return table.concat(found, ';')
            """);
        Assert.Equal("child;root peer nil;peer;hi;nil;nil;replaced;nil;30,12.5;2", result);
    }

    [Theory]
    [InlineData(new byte[] { 0x41, 0x0A, 0x42 }, 16, "00000000   41 0A 42" + "                                           A·B             ")]
    [InlineData(new byte[] { 0x30, 0x31, 0x32, 0x33, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39 }, 8,
        "00000000   30 31 32 33 34 35 36 37   01234567|00000008   38 39                     89      ")]
    [InlineData(new byte[] { 0xFF, 0x00 }, 1, "00000000   FF   ÿ|00000001   00   ·")]
    [InlineData(new byte[0], 16, "")]
    public void HexDump_lines_have_a_fixed_width(byte[] bytes, int perLine, string expected)
    {
        var dump = Binutils.HexDump(bytes, perLine);
        var lines = dump.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, string.Join("|", lines));
        Assert.True(dump.Length == 0 || dump.EndsWith(Environment.NewLine));
        foreach (var line in lines) Assert.Equal(3 * perLine + (perLine - 1) / 8 + 13 + perLine, line.Length);
    }

    [Fact]
    public void HexDump_of_text_dumps_its_utf8_bytes()
    {
        Assert.Equal(Binutils.HexDump(new byte[] { 0xC3, 0xA9 }, 4), Binutils.HexDump("é", 4));
        Assert.Equal("<null>", Binutils.HexDump((string?)null));
    }

    [Theory]
    [InlineData("return BezierUtils.CalculateCubicBezierPoint(0.5, Vector3(0,0,0), Vector3(1,2,0), Vector3(2,0,0))", "1,1,0")]
    [InlineData("return BezierUtils.CalculateCubicBezierPoint(0.5, Vector3(0,0,0), Vector3(0,4,0), Vector3(4,4,0), Vector3(4,0,0))", "2,3,0")]
    [InlineData("local l = BezierUtils.GetBeizerList(Vector3(0,0,0), Vector3(1,2,0), Vector3(2,0,0), 3) return l[1], l[2], l[3]", "0,0,0|1,1,0|2,0,0")]
    [InlineData("local l = BezierUtils.GetBeizerList(Vector3(5,6,7), Vector3(1,2,0), Vector3(2,0,0), 1) return l[1]", "5,6,7")]
    [InlineData("return #BezierUtils.GetBeizerList(Vector3(5,6,7), Vector3(1,2,0), Vector3(2,0,0), 0)", "0")]
    [InlineData("local l = BezierUtils.GetBeizerList(Vector3(0,0,0), Vector3(0,4,0), Vector3(4,4,0), Vector3(4,0,0), 2) return l[1], l[2]", "0,0,0|4,0,0")]
    public void Bezier_points(string code, string expected)
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        var got = lua.DoString<string>($$"""
            local t = { (function() {{code}} end)() }
            for i = 1, #t do
              local v = t[i]
              t[i] = type(v) == 'number' and tostring(v) or string.format('%g,%g,%g', v.X, v.Y, v.Z)
            end
            return table.concat(t, '|')
            """);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Folders_network_and_logging()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        Assert.Equal(Mirefen.Host.Resources.LoadManager.dataPath + "/", lua.DoString<string>("return Util.DataPath"));
        Assert.Equal("file:///" + Mirefen.Host.Resources.LoadManager.dataPath + "/", lua.DoString<string>("return Util.GetRelativePath()"));
        Assert.EndsWith("/data/", lua.DoString<string>("return Util.AppContentPath()"));
        var file = Path.Combine(host.DataFolder, "note.txt");
        File.WriteAllText(file, "hello é");
        Assert.Equal("hello é|8", lua.DoString<string>($"return Util.GetFileText('{file}') .. '|' .. Util.GetFileSize('{file}')"));
        (host.Settings with { Reachability = Engine.Settings.NetworkReachability.ReachableViaCarrierDataNetwork }).Apply();
        Assert.Equal("true false", lua.DoString<string>("return tostring(Util.NetAvailable) .. ' ' .. tostring(Util.IsWifi)"));
        host.Settings.Apply();
        lua.DoString("Util.Log('one') Util.SwitchLog(false) Util.LogError('hidden') Util.SwitchLog(true) Util.LogWarning('two')");
        Assert.Contains(host.LogLines, l => l.Text == "one");
        Assert.Contains(host.LogLines, l => l.Text == "two");
        Assert.DoesNotContain(host.LogLines, l => l.Text == "hidden");
    }
}
