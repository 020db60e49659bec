/*
 * Groups the concrete component types of engine and game by simple name and reports each name used
 * twice with its full names, since content files could not tell such types apart.
 */
using Junction.Engine;

namespace Junction.Game.Tests.Demo;

public sealed class ContentTypeNameTests
{
    [Fact]
    public void ComponentTypeNames_AreUniqueAcrossEngineAndGame_SoContentFilesCanUseSimpleNames()
    {
        var clashes = new[] { typeof(Component).Assembly, GameAssembly.Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.Name.Contains('<'))
            .GroupBy(t => t.Name)
            .Where(g => g.Count() > 1)
            .Select(g => string.Join(" / ", g.Select(t => t.FullName)));

        Assert.Empty(clashes);
    }
}
