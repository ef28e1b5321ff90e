namespace Velkorn.Bench;

/// <summary>One benchmark; found by reflection and run by name from the command line.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(TextWriter report);
}
