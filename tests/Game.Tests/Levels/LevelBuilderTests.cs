/*
 * Checks that LevelBuilder, working from a description, gives the same object tree as a level
 * file. Both are registered in one ContentLibrary, loaded as templates and turned by State into
 * lists of text lines, which are then compared. State walks the tree, Fields lists a component's
 * fields by reflection, and Show and PathOf write values and references in a form that does not
 * depend on object identity. A second test covers how the library treats a built level.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Junction.Engine;
using Junction.Engine.Content;
using Junction.Game.Levels;

namespace Junction.Game.Tests.Levels;

/// <summary>A level built from its description is the level its hand-made file gives: the same objects, each component in the same state.</summary>
public sealed class LevelBuilderTests
{
    [Fact]
    public void ALevelBuiltFromItsDescription_MatchesItsLevelFile_ObjectForObjectAndFieldForField()
    {
        // The fixture file was written from this description; a change to either side of the build shows here.
        var library = new ContentLibrary(ContentLibrary.FindRoot(null)!, [GameAssembly.Assembly]);
        using (var doc = JsonDocument.Parse(Gameplay.FixtureGame.HandMade()))
        {
            // The clone outlives the document, which is disposed at the end of this block, before
            // the deferred callback may be asked for the element.
            var file = doc.RootElement.Clone();
            library.ProvideDeferred("Check/FromFile", "FixtureWindow", () => file);
        }
        LevelBuilder.Provide(library, "Check/Built", Gameplay.FixtureGame.Described("FixtureWindow"));

        var fromFile = State(library.LoadTemplate("Check/FromFile").Inspect());
        var built = State(library.LoadTemplate("Check/Built").Inspect());

        // Two nearly empty trees would also compare equal, so the size is checked first.
        Assert.True(fromFile.Count > 100, "the fixture level should hold its lanes, cars, roads and scenery");
        Assert.Equal(fromFile, built);
    }

    [Fact]
    public void ABuiltLevel_IsATemplateNotADataFile_AndEachInstanceIsFresh()
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot(null)!, [GameAssembly.Assembly]);
        LevelBuilder.Provide(library, "Check/Built", Gameplay.FixtureGame.Described("FixtureWindow"));

        var template = library.LoadTemplate("Check/Built");
        var e = Assert.Throws<ContentException>(() => library.LoadData<object>("Check/Built"));

        Assert.True(template.Deferred);
        Assert.Same(template, Assert.Single(library.LoadAllTemplates("Check")));
        Assert.Empty(library.LoadAllData<object>("Check"));
        Assert.Contains("not a data object file", e.Message, StringComparison.Ordinal);
        // Each call makes its own tree, so a change to one instance cannot reach another.
        Assert.NotSame(template.Inspect(), template.Inspect());
    }

    // Every object by its path, with its transform and the value of every field of its components.
    private static List<string> State(SceneObject root)
    {
        var lines = new List<string>();
        Walk(root, root.Name, lines);
        return lines;

        void Walk(SceneObject obj, string path, List<string> into)
        {
            var t = obj.Transform;
            into.Add($"{path} active={obj.ActiveSelf} at={t.LocalPosition} rot={t.LocalRotation} scale={t.LocalScale}");
            foreach (var component in obj.Components)
            {
                into.Add($"{path} {component.GetType().Name} {Fields(component, root)}");
            }
            var names = new Dictionary<string, int>();
            foreach (var child in t.Children)
            {
                // Numbers children that share a name in their order: two children called Car
                // become Car#1 and Car#2, so their lines stay distinct and a swap shows.
                var n = names[child.SceneObject.Name] = names.GetValueOrDefault(child.SceneObject.Name) + 1;
                Walk(child.SceneObject, $"{path}/{child.SceneObject.Name}#{n}", into);
            }
        }
    }

    private static string Fields(object value, SceneObject root)
    {
        var parts = new List<string>();
        // Climbs the base types because DeclaredOnly returns just the fields a type declares
        // itself, and private fields of a base type are not returned for the derived one. It stops
        // at the engine's Component and Behaviour, leaving their own fields out of the comparison.
        for (var type = value.GetType(); type is not null && type != typeof(Component) && type != typeof(Behaviour) && type != typeof(object); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                parts.Add($"{f.Name}={Show(f.GetValue(value), root)}");
            }
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// The order of cases matters. Strings come before IEnumerable, or they would be listed as
    /// characters. References to objects and components become paths, which lets two separate trees
    /// compare equal and keeps references that point back from recursing without end. Types from
    /// the game and engine assemblies are opened field by field; other reference types show only
    /// their type name.
    /// </summary>
    private static string Show(object? value, SceneObject root) => value switch
    {
        null => "null",
        string s => '"' + s + '"',
        bool b => b ? "true" : "false",
        Transform t => "->" + PathOf(t.SceneObject, root),
        SceneObject o => "->" + PathOf(o, root),
        Component c => "->" + PathOf(c.SceneObject, root) + ":" + c.GetType().Name,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(i => Show(i, root))) + "]",
        _ when value.GetType().Assembly == typeof(CreateCar).Assembly || value.GetType().Assembly == typeof(Component).Assembly => "{" + Fields(value, root) + "}",
        _ when value.GetType().IsValueType => value.ToString()!,
        _ => value.GetType().Name,
    };

    /// <summary>
    /// Builds the path from the object up to the root, inserting at the front so it reads
    /// downwards. Each step carries the index among all siblings: the third child, named Road,
    /// gives Road@2. The root itself gives an empty path.
    /// </summary>
    private static string PathOf(SceneObject obj, SceneObject root)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null && t.SceneObject != root; t = t.Parent)
        {
            var siblings = t.Parent?.Children ?? [];
            names.Insert(0, $"{t.SceneObject.Name}@{Enumerable.Range(0, siblings.Count).FirstOrDefault(i => siblings[i] == t)}");
        }
        return string.Join("/", names);
    }
}
