/*
 * Checks how a runtime picks its default path look from an attribute on its content assemblies.
 * This assembly declares ProbeRoad through the attribute below, and the failing cases build a
 * second assembly in memory that carries another declaration.
 */
using System.Reflection;
using System.Reflection.Emit;
using Junction.Engine.Paths;

[assembly: ContentPathLook(typeof(Junction.Engine.Tests.Paths.ProbeRoad))]

namespace Junction.Engine.Tests.Paths;

public sealed class PathLookTests
{
    [Fact]
    public void ARuntimesPathLook_IsTheOneItsContentAssembliesDeclare_ElseThePlainBand()
    {
        using var bare = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1, ContentAssemblies = [typeof(ProbeRoad).Assembly] });

        Assert.Same(PathLook.Plain, bare.PathLook);
        Assert.Same(ProbeRoad.Probe, runtime.PathLook);
    }

    public static TheoryData<Type, string> BadDeclarations => new()
    {
        { typeof(string), "is not a PathStyle" },
        { typeof(PathStyle), "is not a PathStyle" },
        { typeof(ProbeRoad), "two default path looks" },
    };

    [Theory]
    [MemberData(nameof(BadDeclarations))]
    public void ABadOrSecondDeclaration_FailsNamingIt(Type declared, string message)
    {
        // Built at run time because an attribute fixed in this assembly would spoil the passing
        // test. ProbeRoad as the second declaration shows that naming the same type twice still
        // counts as two.
        var other = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Declares" + declared.Name), AssemblyBuilderAccess.Run);
        other.SetCustomAttribute(new CustomAttributeBuilder(typeof(ContentPathLookAttribute).GetConstructor([typeof(Type)])!, [declared]));

        var e = Assert.Throws<InvalidOperationException>(() => PathLook.DeclaredBy([other, typeof(ProbeRoad).Assembly]));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Contains(declared.FullName!, e.Message, StringComparison.Ordinal);
    }
}

/// <summary>The path look the engine's tests declare for their content.</summary>
public sealed class ProbeRoad : PathStyle
{
    /// <summary>
    /// One shared instance, created once, so the test can compare by reference with Assert.Same.
    /// </summary>
    public static PathLook Probe { get; } = new([new PathBand(-1f, 1f, 0.01f, Color.Black, 0.5f)]);

    public override PathLook Look => Probe;
}
