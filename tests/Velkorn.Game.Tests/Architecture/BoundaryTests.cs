/*
 * Checks the references recorded in the engine and game assemblies, so that drawing stays in the
 * desktop backend and the engine stays independent of the game. PoolSpawn and GameObject serve
 * only to locate the two assemblies.
 */
using System.Reflection;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Architecture;

public class BoundaryTests
{
    public static TheoryData<string> CoreAssemblies => new()
    {
        typeof(GameObject).Assembly.GetName().Name!,
        typeof(PoolSpawn).Assembly.GetName().Name!,
    };

    [Theory]
    [MemberData(nameof(CoreAssemblies))]
    public void Only_the_desktop_backend_references_the_drawing_library(string assemblyName)
    {
        var assembly = Assembly.Load(assemblyName);
        // Only direct references are listed; a library reached through another assembly does not
        // appear.
        var references = assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(references, r => r.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_engine_knows_nothing_of_the_game()
    {
        var references = typeof(GameObject).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(typeof(PoolSpawn).Assembly.GetName().Name, references);
        Assert.DoesNotContain("Newtonsoft.Json", references);
    }
}
