using System.Reflection;

namespace Junction.Desktop.Tests;

public sealed class LayeringTests
{
    public static TheoryData<string> HeadlessAssemblies => new() { "Junction.Engine", "Junction.Game" };

    [Theory]
    [MemberData(nameof(HeadlessAssemblies))]
    public void HeadlessAssemblies_DoNotReferenceTheWindowOrOpenGl(string name)
    {
        var assembly = Assembly.Load(name);

        var references = assembly.GetReferencedAssemblies();

        Assert.DoesNotContain(references, r => r.Name is not null && (r.Name.StartsWith("SDL", StringComparison.OrdinalIgnoreCase) || r.Name.StartsWith("Silk.NET", StringComparison.OrdinalIgnoreCase)));
    }
}
