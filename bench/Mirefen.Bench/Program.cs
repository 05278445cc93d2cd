using System.Reflection;
using Mirefen.Bench;

// Benchmarks are found by type so that each lives in a file of its own.
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToDictionary(b => b.Name);

if (args.Length == 0 || args[0] is "list" or "--help")
{
    Console.WriteLine("usage: ./mirefen bench NAME [ARGS]");
    foreach (var b in benches.Values) Console.WriteLine($"  {b.Name,-10} {b.Description}");
    return args.Length == 0 ? 2 : 0;
}
if (!benches.TryGetValue(args[0], out var bench))
{
    Console.Error.WriteLine($"unknown benchmark: {args[0]}");
    return 2;
}
return bench.Run(args[1..]);
