using System.Reflection;
using Junction.Engine.Paths;
using Junction.Engine.Rendering;

namespace Junction.Desktop.Tests;

/// <summary>Each layer references only what it may: the window, graphics and image libraries stay in the desktop, physics in the engine, the headless play the game ships (Session: the checker and the generator) free of test and tool parts, the game's pictures and road look in the game.</summary>
public sealed class LayeringTests
{
    /// <summary>
    /// These are prefixes, compared without regard to case, so "Silk.NET" also catches
    /// "Silk.NET.OpenGL".
    /// </summary>
    private static readonly string[] DesktopOnly = ["Raylib", "SDL3", "Silk.NET", "StbTrueType", "StbImage"];

    // What only tests, benchmarks and tools may use: the game ships Session, so Session never references these.
    private static readonly string[] TestOnly = ["xunit", "CsCheck", "BenchmarkDotNet", "LevelCheck", "LevelGen", "Junction.Game.Tests", "Junction.Desktop.Tests", "Junction.Engine.Tests"];

    public static TheoryData<string, string> Forbidden
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var headless in new[] { "Junction.Engine", "Junction.Game", "Junction.Session" })
            {
                foreach (var library in DesktopOnly)
                {
                    data.Add(headless, library);
                }
            }
            data.Add("Junction.Game", "Jitter2");
            data.Add("Junction", "Jitter2");
            data.Add("Junction.Session", "Jitter2");
            data.Add("Junction.Game", "Junction.Session");
            foreach (var part in TestOnly)
            {
                data.Add("Junction.Session", part);
                data.Add("Junction", part);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void AnAssembly_DoesNotReferenceWhatItsLayerMustNotSee(string assembly, string forbidden)
    {
        // Only direct references are listed, so the desktop's own use of a library does not count
        // against the engine or the game.
        var references = Assembly.Load(assembly).GetReferencedAssemblies();

        Assert.DoesNotContain(references, r => r.Name is not null && r.Name.StartsWith(forbidden, StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("Junction.Engine")]
    [InlineData("Junction")]
    public void OnlyTheGame_DescribesItsPictures_TheEngineAndTheDesktopPaintWhatTheyAreGiven(string assembly)
    {
        var layer = Assembly.Load(assembly);
        var game = new SpritePictures([Game.GameAssembly.Assembly]).All.Select(p => p.Name);

        Assert.Empty(layer.GetCustomAttributes<ContentPicturesAttribute>());
        Assert.DoesNotContain(layer.GetTypes(), t => t.IsClass && typeof(IContentPictures).IsAssignableFrom(t));
        Assert.Equal(["Circle"], new SpritePictures([layer]).All.Select(p => p.Name)); // the engine's plain disc only
        Assert.Superset(new HashSet<string> { "Hand", "Arrow", "StopSign" }, game.ToHashSet());
    }

    [Theory]
    [InlineData("Junction.Engine")]
    [InlineData("Junction")]
    public void OnlyTheGame_DescribesItsRoad_TheEngineAndTheDesktopDrawTheBandsTheyAreGiven(string assembly)
    {
        var layer = Assembly.Load(assembly);

        Assert.Null(layer.GetCustomAttribute<ContentPathLookAttribute>());
        Assert.DoesNotContain(layer.GetTypes(), t => t.IsClass && typeof(PathStyle).IsAssignableFrom(t) && t != typeof(PathStyle));
        Assert.DoesNotContain(layer.GetTypes(), t => t.Name == "RoadStyle");
        Assert.Same(PathLook.Plain, PathLook.DeclaredBy([layer])); // the engine's plain band only
        Assert.NotSame(PathLook.Plain, PathLook.DeclaredBy([Game.GameAssembly.Assembly]));
    }

    [Fact]
    public void TheGame_MakesItsLevelsWithTheCheckersOwnCode_SoSessionShipsWithIt()
    {
        var references = Assembly.Load("Junction").GetReferencedAssemblies();

        Assert.Contains(references, r => r.Name == "Junction.Session");
    }

    [Fact]
    public void TheEngine_StillUsesThePhysicsPackage_SoTheCheckAboveLooksAtARealName()
    {
        // If the package's assembly had another name, the "Jitter2" rows would pass without
        // checking anything; this test would then fail.
        var references = Assembly.Load("Junction.Engine").GetReferencedAssemblies();

        Assert.Contains(references, r => r.Name == "Jitter2");
    }
}
