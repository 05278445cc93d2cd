namespace Mirefen.Bench;

/// <summary>One benchmark, run by name from <c>./mirefen bench NAME</c>. Each prints its figures and ratios.</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
