using System.Reflection;

namespace Junction.Desktop.Tests;

public sealed class LayeringTests
{
    public static TheoryData<string> HeadlessAssemblies => new() { "Junction.Engine", "Junction.Game" };

    [Theory]
    [MemberData(nameof(HeadlessAssemblies))]
    public void HeadlessAssemblies_DoNotReferenceRaylib(string name)
    {
        var assembly = Assembly.Load(name);

        var references = assembly.GetReferencedAssemblies();

        Assert.DoesNotContain(references, r => r.Name is not null && r.Name.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
