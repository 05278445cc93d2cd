using System.Globalization;

namespace Mirefen.Bench;

/// <summary>
/// The limit of the Lua benchmark: a small C program (Native/luapeer.c, compiled here with the system C compiler)
/// that calls the same Lua functions the plain way on a plain LuaJIT state. Reads its "case ns" lines.
/// </summary>
internal static class LuaPeer
{
    public static Dictionary<string, double> Run(int calls)
    {
        var work = Directory.CreateTempSubdirectory("mirefen-lua-peer").FullName;
        try
        {
            var exe = Path.Combine(work, "luapeer");
            var compiler = Environment.GetEnvironmentVariable("CC") ?? "cc";
            var source = Path.Combine(AppContext.BaseDirectory, "Native", "luapeer.c");
            var (built, buildOutput) = ChildProcess.Run(compiler, "-O2", "-o", exe, source, "-L/usr/lib/x86_64-linux-gnu", "-l:libluajit-5.1.so.2");
            if (built != 0) throw new InvalidOperationException($"the C program did not compile with {compiler} (./mirefen deps installs gcc): {buildOutput}");
            var (code, output) = ChildProcess.Run(exe, calls.ToString(CultureInfo.InvariantCulture));
            if (code != 0) throw new InvalidOperationException("the C program failed: " + output);
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(line => line.Split(' '))
                .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
