using System.Reflection;

namespace Junction.Desktop.Tests;

/// <summary>Each layer references only what it may: the window and OpenGL stay in the desktop, physics in the engine, headless play out of the shipped game.</summary>
public sealed class LayeringTests
{
    public static TheoryData<string, string> Forbidden => new()
    {
        { "Junction.Engine", "SDL" },
        { "Junction.Engine", "Silk.NET" },
        { "Junction.Game", "SDL" },
        { "Junction.Game", "Silk.NET" },
        { "Junction.Game", "Jitter2" },
        { "Junction", "Jitter2" },
        { "Junction", "Junction.Session" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void AnAssembly_DoesNotReferenceWhatItsLayerMustNotSee(string assembly, string forbidden)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies();

        Assert.DoesNotContain(references, r => r.Name is not null && r.Name.StartsWith(forbidden, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheEngine_StillUsesThePhysicsPackage_SoTheCheckAboveLooksAtARealName()
    {
        var references = Assembly.Load("Junction.Engine").GetReferencedAssemblies();

        Assert.Contains(references, r => r.Name == "Jitter2");
    }
}
