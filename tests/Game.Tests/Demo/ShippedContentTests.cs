/*
 * Turns each JSON file under the content root into a theory case and checks that the content
 * library can build what it holds. Files lists the paths relative to the root, and
 * ShippedFile_Builds reads the kind of content from the path: a scene, Autoplay's solutions, the
 * level descriptions, or another resource. Only for that last group does it look inside the file,
 * to tell data objects from templates. xUnit creates a new instance per case, so each file is
 * built in a runtime of its own.
 */
using System.Text.Json;
using Junction.Engine;
using Junction.Engine.Content;
using Junction.Game.Levels;
using Junction.Game.Replay;

namespace Junction.Game.Tests.Demo;

/// <summary>Every scene and resource file the game ships builds without error (built detached, never placed).</summary>
public sealed class ShippedContentTests : IDisposable
{
    private readonly GameRuntime _runtime = new(new GameRuntimeOptions { Seed = 1, ContentAssemblies = [GameAssembly.Assembly] });

    public void Dispose() => _runtime.Dispose();

    public static TheoryData<string> Files()
    {
        // Runs while xUnit gathers the cases, before an instance and its _runtime exist. A missing
        // folder throws instead of giving an empty list.
        var root = ContentLibrary.FindRoot(null) ?? throw new InvalidOperationException("no content folder found");
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Forward slashes let the prefix checks below work on Windows too.
            data.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void ShippedFile_Builds(string file)
    {
        var library = ContentLibrary.For(_runtime);
        // "Scenes/A.json" becomes "Scenes/A", and the library is then asked for "A".
        var stem = file[..^".json".Length];
        if (stem.StartsWith("Scenes/", StringComparison.Ordinal))
        {
            Assert.NotNull(library.BuildScene(stem["Scenes/".Length..]));
            return;
        }
        // A JSON file outside both folders fails here.
        Assert.StartsWith("Resources/", stem, StringComparison.Ordinal);
        var resource = stem["Resources/".Length..];
        if (resource == Autoplay.SolutionsPath)
        {
            // Autoplay's solutions: read by Autoplay itself, not a template or data object.
            Assert.NotEmpty(Autoplay.LoadSolutions(_runtime));
            return;
        }
        if (file == LevelDescriptions.File)
        {
            // The level descriptions: every level expands, in its folder, to a template that builds
            // and keeps the rules a hand-made level file is held to.
            var levels = LevelDescriptions.Read(library.Root);
            Assert.NotEmpty(levels);
            foreach (var kind in new[] { Base.LevelType.Tutorial, Base.LevelType.Main })
            {
                var folder = LevelDescriptions.FolderOf(kind);
                LevelDescriptions.ProvideFolder(library, folder);
                var templates = library.LoadAllTemplates(folder.TrimEnd('/'));
                Assert.All(levels.Where(l => l.Kind == kind), l => Assert.Contains(templates, t => t.Name == l.Name));
                foreach (var template in templates)
                {
                    Base.LevelRules.CheckTree(template, template.Inspect());
                }
            }
            return;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(library.Root, file)), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        // Only an object with "type" and neither "name" nor "instance" is data; one with both
        // "type" and "name" is loaded as a template.
        var isData = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("type", out _)
            && !doc.RootElement.TryGetProperty("name", out _) && !doc.RootElement.TryGetProperty("instance", out _);
        if (isData)
        {
            Assert.NotNull(library.LoadData<object>(resource));
        }
        else
        {
            Assert.Equal(resource, library.LoadTemplate(resource).Path);
        }
    }
}
