using System.Reflection;

namespace Junction.Desktop.Tests;

public sealed class LayeringTests
{
    public static TheoryData<string> HeadlessAssemblies => new() { "Junction.Engine", "Junction.Game" };

    [Theory]
    [MemberData(nameof(HeadlessAssemblies))]
    public void HeadlessAssemblies_DoNotReferenceTheWindowOrGraphicsLibraries(string name)
    {
        var assembly = Assembly.Load(name);

        var references = assembly.GetReferencedAssemblies();

        string[] desktopOnly = ["Raylib", "SDL3", "Silk.NET", "StbTrueType", "StbImage"];
        Assert.DoesNotContain(references, r => r.Name is not null && desktopOnly.Any(d => r.Name.StartsWith(d, StringComparison.OrdinalIgnoreCase)));
    }
}
