using System.Text;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Kernel;
using Mirefen.Host.Services;
using Mirefen.Host.Update;

namespace Mirefen.Host.Tests.Update;

/// <summary>Unpacking archives into a folder and the configuration check, with their progress events, and the background forms.</summary>
[Collection("frame loop")]
public sealed class UnpackAndChecksumTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-unzip").FullName;
    private readonly List<(string Type, object? Payload)> _events = [];
    private readonly FrameLoop _loop = new(new HeadlessBackend(), new ManualClock());

    /// <summary>A host object with the thread manager for the jobs and the event manager the progress events go through.</summary>
    public UnpackAndChecksumTests()
    {
        AppFacade.Reset();
        new SceneObject(Facade.HostObjectName);
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        var events = AppFacade.Instance.AddManager<EventManager>(ManagerName.Event);
        foreach (var type in new[] { LuaUnzipHelper.UnzipProgressEvent, LuaUnzipHelper.CheckConfigMd5ProgressEvent })
        {
            events.RegisterEvent(type, payload =>
            {
                lock (_events) _events.Add((type, payload));
            });
        }
    }

    public void Dispose()
    {
        AppFacade.Reset();
        _loop.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Target => Path.Combine(_folder, "data");

    private void Unzip(byte[] zip, Action<float>? progress = null)
    {
        using var stream = new MemoryStream(zip);
        LuaUnzipHelper.StartUnzipJobSync(stream, Target, progress);
    }

    [Fact]
    public void Four_entries_with_one_folder_report_four_steps_and_write_three_files()
    {
        var reported = new List<float>();
        Unzip(ZipFixture.Make(("lua/", ""), ("lua/a.lua", "a"), ("lua/b.lua", "b"), ("c.txt", "c")), reported.Add);
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], reported);
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], _events.Where(e => e.Type == LuaUnzipHelper.UnzipProgressEvent).Select(e => (float)e.Payload!));
        Assert.Equal(3, Directory.GetFiles(Target, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void An_empty_archive_reports_nothing()
    {
        var reported = new List<float>();
        Unzip(ZipFixture.Make(Array.Empty<(string, string)>()), reported.Add);
        Assert.Empty(reported);
        Assert.Empty(_events);
    }

    [Fact]
    public void An_existing_file_is_replaced_not_appended_to()
    {
        Directory.CreateDirectory(Target);
        File.WriteAllText(Path.Combine(Target, "a.txt"), "a much longer old content");
        Unzip(ZipFixture.Make(("a.txt", "new")));
        Assert.Equal("new", File.ReadAllText(Path.Combine(Target, "a.txt")));
        Assert.Single(Directory.GetFiles(Target));
    }

    [Theory]
    [InlineData("/etc/escape.txt")]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("..\\escape.txt")]
    [InlineData("C:/escape.txt")]
    public void A_climbing_or_absolute_name_fails_the_unpack_before_anything_is_written(string name)
    {
        var error = Assert.Throws<InvalidDataException>(() => Unzip(ZipFixture.Make(("first.txt", "1"), (name, "x"))));
        Assert.Contains(name, error.Message);
        Assert.False(File.Exists(Path.Combine(Target, "first.txt")));
        Assert.False(File.Exists(Path.Combine(_folder, "escape.txt")));
    }

    /// <summary>An archive of stored entries with one byte of an entry's data changed: its checksum is the old bytes'.</summary>
    private static byte[] WithDamagedEntry(string text, string damaged)
    {
        using var buffer = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in new[] { ("a.txt", text), ("lua/b.lua", damaged) })
            {
                using var stream = zip.CreateEntry(name, System.IO.Compression.CompressionLevel.NoCompression).Open();
                stream.Write(Encoding.UTF8.GetBytes(content));
            }
        }
        var bytes = buffer.ToArray();
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(damaged));
        bytes[at + 3] ^= 0x20;
        return bytes;
    }

    [Fact]
    public void An_entry_whose_bytes_differ_from_its_checksum_fails_the_unpack_and_changes_nothing()
    {
        Directory.CreateDirectory(Path.Combine(Target, "lua"));
        File.WriteAllText(Path.Combine(Target, "a.txt"), "installed a");
        File.WriteAllText(Path.Combine(Target, "lua", "b.lua"), "installed b");

        var error = Assert.Throws<InvalidDataException>(() => Unzip(WithDamagedEntry("updated a", "return 'updated b'")));

        Assert.Contains("zip entry \"lua/b.lua\" is damaged", error.Message);
        Assert.Equal("the package is damaged", PlainReason.OfUnpack(error.ToString()));
        Assert.Equal("installed a", File.ReadAllText(Path.Combine(Target, "a.txt")));
        Assert.Equal("installed b", File.ReadAllText(Path.Combine(Target, "lua", "b.lua")));
        Assert.Equal(2, Directory.GetFiles(Target, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void A_truncated_archive_fails_with_an_archive_error()
    {
        var zip = ZipFixture.Make(("a.txt", "aaaa"));
        Assert.Throws<InvalidDataException>(() => Unzip(zip[..(zip.Length / 2)]));
    }

    [Fact]
    public void The_configuration_check_accepts_both_cases_and_names_a_missing_or_wrong_file()
    {
        var config = Path.Combine(_folder, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "a.json"), "{}");
        File.WriteAllText(Path.Combine(config, "b.json"), "[]");
        var a = MD5Helper.ComputeMD5(Encoding.UTF8.GetBytes("{}"));
        var b = MD5Helper.ComputeMD5(Encoding.UTF8.GetBytes("[]")).ToLowerInvariant();
        void Manifest(string json) => File.WriteAllText(Path.Combine(config, "MD5"), json);

        Manifest($$"""[{"name":"a.json","md5":"{{a}}"},{"name":"b.json","md5":"{{b}}"}]""");
        LuaUnzipHelper.VerifyConfigData(config);
        Assert.Equal([0.5f, 1f], _events.Where(e => e.Type == LuaUnzipHelper.CheckConfigMd5ProgressEvent).Select(e => (float)e.Payload!));

        Manifest($$"""[{"name":"gone.json","md5":"{{a}}"}]""");
        Assert.StartsWith("config data lost " + Path.Combine(config, "gone.json"), Assert.Throws<InvalidDataException>(() => LuaUnzipHelper.VerifyConfigData(config)).Message);

        Manifest($$"""[{"name":"b.json","md5":"{{a}}"}]""");
        Assert.Equal("config data Md5 error b.json" + b + " " + a, Assert.Throws<InvalidDataException>(() => LuaUnzipHelper.VerifyConfigData(config)).Message);
    }

    [Fact]
    public void The_in_memory_job_unpacks_then_checks_the_configuration_data_against_its_manifest()
    {
        new RunSettings { DataFolder = _folder }.Apply();
        try
        {
            var config = UpdatePaths.ConfigFolder[(UpdatePaths.DataFolder.Length + 1)..];
            var good = MD5Helper.ComputeMD5(Encoding.UTF8.GetBytes("{}"));
            var zip = ZipFixture.Make(($"{config}/a.json", "{}"), ($"{config}/MD5", $$"""[{"name":"a.json","md5":"{{good}}"},{"name":"b.json","md5":"{{good}}"}]"""));
            var job = LuaUnzipHelper.StartUnzipThreadJob(zip, UpdatePaths.DataFolder, null);
            SpinWait.SpinUntil(() => !job.keepWaiting, TimeSpan.FromSeconds(10));
            Assert.StartsWith("config data lost ", job.error!.Message);
            Assert.EndsWith("b.json", job.error.Message);
            Assert.True(File.Exists(Path.Combine(UpdatePaths.ConfigFolder, "a.json")));
        }
        finally
        {
            RunSettings.Reset();
        }
    }

    [Fact]
    public void The_job_forms_run_on_the_thread_manager_and_carry_their_error()
    {
        var packed = GZipCompresser.CompressAsync([1, 2, 3]);
        var broken = GZipDecompresser.DecompressAsync([9, 9, 9]);
        using var stream = new MemoryStream(ZipFixture.Make(("x.txt", "x")));
        var unzip = LuaUnzipHelper.StartUnzipJob(stream, Target, null);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while ((packed.keepWaiting || broken.keepWaiting || unzip.keepWaiting) && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        Assert.Equal([1, 2, 3], GZipDecompresser.Decompress((byte[])packed.Current!));
        Assert.NotNull(broken.error);
        Assert.Null(unzip.error);
        Assert.Equal("x", File.ReadAllText(Path.Combine(Target, "x.txt")));
    }
}

/// <summary>MD5 texts and gzip on the calling thread: functions of their arguments only.</summary>
public sealed class ChecksumAndGzipTests
{
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    public void MD5_texts_are_the_rfc_1321_digests_in_upper_case(string text, string expected)
    {
        Assert.Equal(expected, MD5Helper.ComputeMD5(Encoding.ASCII.GetBytes(text)));
        using var stream = new MemoryStream(Encoding.ASCII.GetBytes("skip" + text));
        stream.Position = 4;
        Assert.Equal(expected, MD5Helper.ComputeMD5(stream));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1023)]
    [InlineData(1025)]
    [InlineData(300_000)]
    public void Decompress_of_Compress_gives_the_bytes_back(int length)
    {
        var data = ZipFixture.Noise(length, seed: length);
        var packed = GZipCompresser.Compress(data);
        Assert.Equal([0x1f, 0x8b], packed[..2]);
        Assert.Equal(data, GZipDecompresser.Decompress(packed));
    }

    [Fact]
    public void Malformed_gzip_is_an_error_to_the_caller()
    {
        Assert.ThrowsAny<InvalidDataException>(() => GZipDecompresser.Decompress([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]));
    }
}
