/*
 * Checks a level manager whose FixedLevelPath names one template. Manager builds the scene the
 * manager needs, the test then calls ManagerStrapping, and loads follow or the strapping fails.
 */
using Base;
using Junction.Engine;
using Junction.Game.Tests.Framework;

namespace Junction.Game.Tests.Levels;

/// <summary>A level manager pinned to one level by the scene.</summary>
public sealed class FixedLevelTests : GameTest
{
    /// <summary>
    /// Leaves strapping to the caller, because the path must be set before ManagerStrapping reads
    /// it and one test expects that call to throw.
    /// </summary>
    private B_LC_LevelManager Manager(string path)
    {
        GameManagerWithSaves();
        _ = new SceneObject("LevelHolder");
        var manager = new SceneObject("LevelManager").AddComponent<B_LC_LevelManager>();
        manager.FixedLevelPath = path;
        return manager;
    }

    [Fact]
    public void AFixedPath_FillsBothListsWithThatTemplate_AndEveryLoadMakesIt()
    {
        var manager = Manager("PathRun/PathRunLevel");
        manager.ManagerStrapping();

        Assert.Equal("PathRunLevel", Assert.Single(manager.MainLevels).Name);
        Assert.Same(manager.MainLevels[0], Assert.Single(manager.TutorialLevels));
        // Index 3 lies outside the one-entry list, yet the level loads and the index ends as 0.
        manager.LoadInLevel(3);
        var first = manager.CurrentLevel;
        manager.LoadInNextLevel();
        Assert.NotSame(first, manager.CurrentLevel);
        Assert.Equal("PathRunLevel", manager.CurrentLevel?.Name);
        Assert.Equal(0, manager.CurrentLevelIndex);
    }

    [Theory]
    [InlineData("PathRun/Nowhere")]
    [InlineData("../Scenes/Start")]
    public void ABadFixedPath_FailsStrapping_NamingTheFieldAndThePath(string path)
    {
        var manager = Manager(path);

        // The discard keeps the lambda an action with no result, so the exception has to come out
        // of the call itself.
        var e = Assert.Throws<InvalidOperationException>(() => { _ = manager.ManagerStrapping(); });

        Assert.Contains("FixedLevelPath", e.Message, StringComparison.Ordinal);
        Assert.Contains($"'{path}'", e.Message, StringComparison.Ordinal);
    }
}
