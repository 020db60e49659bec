/*
 * Feeds faulty scenes, templates and resource paths to the content loader and checks that it
 * answers with a ContentException that tells an author where to look: the file, the JSON path
 * inside it and the offending name. Tests write their files through the ContentTest helpers into a
 * temporary folder, with single quotes for double ones, and then load them through SceneLoader or
 * Resources. Component types such as ValueProbe come from the test assembly, which the fixture's
 * library is told to search. Some tests check input that looks close to an error but must load.
 */
using Junction.Engine.Content;
using Junction.Engine.Rendering;
using Junction.Engine.Tests.Rendering;

namespace Junction.Engine.Tests.Content;

/// <summary>
/// In BadScenes a fault in a name or a text expects that text back, such as 'speeed' or '#12',
/// while a value of the wrong kind, such as 1.5 for the int Count, has no name to report and
/// expects null.
/// </summary>
public sealed class ContentErrorTests : ContentTest
{
    /// <summary>A scene body, the JSON path the error must name, and the offending name it must carry (null: none).</summary>
    public static TheoryData<string, string, string?> BadScenes => new()
    {
        { "{'name': 'm', 'components': [{'type': 'ValueProbe', 'fields': {'speeed': 1}}]}", "$.objects[0].components[0].fields.speeed", "speeed" },
        { "{'name': 'm', 'components': [{'type': 'Missing'}]}", "$.objects[0].components[0].type", "Missing" },
        { "{'name': 'm', 'components': [{'type': 'Twin'}]}", "$.objects[0].components[0].type", "Twin" },
        { "{'name': 'm', 'components': [{'type': 'OtherThing'}]}", "$.objects[0].components[0].type", "OtherThing" },
        { "{'name': 'm', 'components': [{'type': 'NotConstructible'}]}", "$.objects[0].components[0].type", "NotConstructible" },
        { "{'name': 'm', 'components': [{'type': 'RefProbe', 'fields': {'Target': {'ref': 'ghost'}}}]}", "$.objects[0].components[0].fields.Target.ref", "ghost" },
        { "{'name': 'm', 'id': 'm', 'components': [{'type': 'RefProbe', 'fields': {'Values': {'ref': 'm'}}}]}", "$.objects[0].components[0].fields.Values.ref", "m" },
        { "{'name': 'm', 'components': [{'type': 'Steerer', 'id': 's'}, {'type': 'RefProbe', 'fields': {'Values': {'ref': 's'}}}]}", "$.objects[0].components[1].fields.Values.ref", "s" },
        { "{'name': 'm', 'components': [{'type': 'ValueProbe', 'fields': {'Prefab': {'template': 'Templates/None'}}}]}", "$.objects[0].components[0].fields.Prefab.template", "Templates/None" },
        { "{'instance': 'Templates/None'}", "$.objects[0].instance", "Templates/None" },
        { "{'instance': '../Scenes/X'}", "$.objects[0].instance", "../Scenes/X" },
        { "{'name': 'm', 'components': [{'type': 'ValueProbe', 'fields': {'V3': [1, 2]}}]}", "$.objects[0].components[0].fields.V3", null },
        { "{'name': 'm', 'components': [{'type': 'ValueProbe', 'fields': {'Count': 1.5}}]}", "$.objects[0].components[0].fields.Count", null },
        { "{'name': 'm', 'components': [{'type': 'ValueProbe', 'fields': {'Count': '1'}}]}", "$.objects[0].components[0].fields.Count", null },
        { "{'name': 'm', 'components': [{'type': 'ValueProbe', 'fields': {'Mood': 'Sad'}}]}", "$.objects[0].components[0].fields.Mood", "Sad" },
        { "{'name': 'm', 'components': [{'type': 'ValueProbe', 'fields': {'Tint': '#12'}}]}", "$.objects[0].components[0].fields.Tint", "#12" },
        { "{'name': 'm', 'components': [{'type': 'SpriteRenderer', 'fields': {'Picture': 'Hand'}}]}", "$.objects[0].components[0].fields.Picture", "Hand" },
        { "{'name': 'm', 'components': [{'type': 'SpriteRenderer', 'fields': {'Picture': null}}]}", "$.objects[0].components[0].fields.Picture", "Picture" },
        { "{'name': 'm', 'components': [{'type': 'RoadStyle', 'fields': {'Width': 5.4}}]}", "$.objects[0].components[0].type", "RoadStyle" },
        { "{'name': 'm', 'components': [{'type': 'ValueProbe', 'fields': {'Parts': [{'Label': 'a'}, {'Lable': 'b'}]}}]}", "$.objects[0].components[0].fields.Parts[1].Lable", "Lable" },
        { "{'name': 'm', 'components': [{'type': 'ValueProbe', 'fields': {'Count': 1, 'Count': 2}}]}", "$.objects[0].components[0].fields.Count", "Count" },
        { "{'name': 'm', 'components': [{'type': 'ValueProbe', 'enabled': 'no'}]}", "$.objects[0].components[0].enabled", null },
        { "{'name': 'm', 'layer': 32}", "$.objects[0].layer", null },
        { "{'name': 'm', 'postion': [0, 0, 0]}", "$.objects[0].postion", "postion" },
        { "{'id': 'x'}", "$.objects[0]", "name" },
        { "{'name': 'a', 'id': 'x'}, {'name': 'b', 'id': 'x'}", "$.objects[1].id", "x" },
        { "{'name': 'a', 'children': [{'name': 'b', 'rotation': [0, 'y', 0]}]}", "$.objects[0].children[0].rotation[1]", null },
        { "{'instance': 'Templates/Car', 'set': {'Wheel/ShapeRenderer': {'Color': '#FFFFFF'}}}", "$.objects[0].set['Wheel/ShapeRenderer']", "Wheel" },
        { "{'instance': 'Templates/Car', 'set': {'Steerer': {}}}", "$.objects[0].set.Steerer", "Steerer" },
        { "{'instance': 'Templates/Car', 'set': {'Body/ShapeRenderer': {'Colour': '#FFFFFF'}}}", "$.objects[0].set['Body/ShapeRenderer'].Colour", "Colour" },
        { "42", "$.objects[0]", null },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void BadSceneFile_FailsNamingFilePathAndName(string objects, string path, string? name)
    {
        // Written for all rows, though only those with 'set' use it. Car has a Body child with a
        // ShapeRenderer and nothing else, so 'Wheel/ShapeRenderer' fails at the child, 'Steerer'
        // at the component and 'Colour' at the member.
        WriteResource("Templates/Car", "{'name': 'Car', 'children': [{'name': 'Body', 'components': [{'type': 'ShapeRenderer'}]}]}");
        // WriteScene puts the text between the brackets of the objects array. That is why the
        // paths begin with $.objects[0], and why one row can hold two objects separated by a
        // comma.
        WriteScene("Bad", objects);

        // Assert.Throws accepts only this exact type, so an exception from the JSON reader that
        // slipped through unwrapped would fail the test.
        var e = Assert.Throws<ContentException>(() => LoadScene("Bad"));

        // The file is given relative to the content root. In a path, a plain key follows a dot, as
        // in set.Steerer, but a key with a slash is quoted in brackets, as in
        // set['Wheel/ShapeRenderer'].
        Assert.Equal(("Scenes/Bad.json", path), (e.File, e.JsonPath));
        Assert.StartsWith($"Scenes/Bad.json: {path}: ", e.Message, StringComparison.Ordinal);
        Assert.Equal(name, e.OffendingName);
        // A failed load must leave nothing behind, even when the fault comes late: with the
        // duplicate id 'x', object 'a' is in order and only 'b' fails.
        Assert.Empty(Runtime.Roots);
    }

    [Fact]
    public void ComponentTypes_ComeOnlyFromTheEngineAndTheAssembliesTheRuntimeLists()
    {
        WriteScene("Probe", "{'name': 'm', 'components': [{'type': 'ValueProbe'}, {'type': 'ShapeRenderer'}]}");
        // Both runtimes read the same folder and differ only in the assemblies they list.
        // ShapeRenderer belongs to the engine and needs no listing, so the unlisted runtime must
        // fail on ValueProbe alone.
        using var unlisted = new GameRuntime(new GameRuntimeOptions { Seed = 1, ContentRoot = Root });
        using var listed = new GameRuntime(new GameRuntimeOptions { Seed = 1, ContentRoot = Root, ContentAssemblies = [typeof(ValueProbe).Assembly] });

        var e = Assert.Throws<ContentException>(() => SceneLoader.Load(unlisted, "Probe"));
        var loaded = SceneLoader.Load(listed, "Probe");

        Assert.Equal("ValueProbe", e.OffendingName);
        Assert.NotNull(Assert.Single(loaded).GetComponent<ValueProbe>());
    }

    [Fact]
    public void SpritePictures_AreNamedByContent_TheEnginesAndThoseTheListedAssembliesDeclare()
    {
        // 'Probe' is declared by the test assembly and 'Circle' by the engine, so one scene covers
        // both sources.
        WriteScene("Pictures", "{'name': 'a', 'components': [{'type': 'SpriteRenderer', 'fields': {'Picture': 'Probe'}}]}, {'name': 'b', 'components': [{'type': 'SpriteRenderer', 'fields': {'Picture': 'Circle'}}]}");

        var loaded = LoadScene("Pictures");

        // Assert.Same requires the declared picture object itself; an equal copy would not do.
        Assert.Same(ProbePictures.Probe, loaded[0].GetComponent<SpriteRenderer>()!.Picture);
        Assert.Same(SpritePictures.Circle, loaded[1].GetComponent<SpriteRenderer>()!.Picture);
    }

    [Fact]
    public void UnknownMember_MessageReadsAsDocumented()
    {
        WriteScene("Start", "{'name': 'm', 'components': [{'type': 'ValueProbe', 'fields': {'speeed': 1}}]}");

        var e = Assert.Throws<ContentException>(() => LoadScene("Start"));

        // Compares the whole text, so any change of wording or punctuation in this message fails
        // here. It reads as file, then path, then explanation, with a colon after each of the
        // first two.
        Assert.Equal("Scenes/Start.json: $.objects[0].components[0].fields.speeed: ValueProbe has no field or property 'speeed'", e.Message);
    }

    [Theory]
    [InlineData("Scenes/Broken.json", "{'objects': [ {'name': 'a'}, ", "Broken")]
    [InlineData("Scenes/Other.json", "{'objects': []}", "Missing")]
    [InlineData("Scenes/Shape.json", "{'objects': {}}", "Shape")]
    [InlineData("Scenes/Keys.json", "{'objects': [], 'extra': 1}", "Keys")]
    public void UnreadableOrMisshapenSceneFile_Fails(string file, string text, string scene)
    {
        // The second row writes Other.json but loads 'Missing', so it covers a file that is not
        // there. The other rows load the file they write: cut-off JSON, an object where the array
        // belongs, and an unknown key at the top level.
        Write(file, text);

        var e = Assert.Throws<ContentException>(() => LoadScene(scene));

        Assert.Equal($"Scenes/{scene}.json", e.File);
        Assert.Empty(Runtime.Roots);
    }

    [Fact]
    public void BrokenTemplate_FailsAtLoad_NamingItsOwnFile_AndStaysUncached()
    {
        WriteResource("Templates/Bad", "{'name': 'Bad', 'children': [{'name': 'x', 'components': [{'type': 'ValueProbe', 'fields': {'Count': true}}]}]}");

        // Resources.Load itself must throw, before anything is instantiated from the template. A
        // template file is a single object, so its path starts at $.children and not at
        // $.objects[0].
        var e = Assert.Throws<ContentException>(() => Resources.Load("Templates/Bad"));
        Assert.Equal(("Resources/Templates/Bad.json", "$.children[0].components[0].fields.Count"), (e.File, e.JsonPath));

        // The file is valid now, yet a second load of the same path in this runtime still throws,
        // so a change on disk after the failure is not picked up.
        WriteResource("Templates/Bad", "{'name': 'Bad'}");
        Assert.Throws<ContentException>(() => Resources.Load("Templates/Bad"));
    }

    [Theory]
    [InlineData("{'name': 'A', 'children': [{'instance': 'Templates/A'}]}", "$.children[0].instance")]
    [InlineData("{'instance': 'Templates/A'}", "$")]
    public void TemplateContainingItself_Fails(string json, string path)
    {
        WriteResource("Templates/A", json);

        // Templates/A contains an instance of itself, once as a child and once as its own root,
        // and expanding either would never end. The root case is reported at $ rather than at the
        // instance key.
        var e = Assert.Throws<ContentException>(() => Resources.Load("Templates/A"));

        Assert.Equal(("Resources/Templates/A.json", path), (e.File, e.JsonPath));
        Assert.Contains("instance of itself", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TemplateReferringToItself_IsFine()
    {
        // A template field only refers to a template and does not place a copy of it inside the
        // object, so here a circle is allowed.
        WriteResource("Templates/Self", "{'name': 'Self', 'components': [{'type': 'ValueProbe', 'fields': {'Prefab': {'template': 'Templates/Self'}}}]}");

        var t = Resources.Load("Templates/Self");
        var obj = SceneObject.Instantiate(t, null);

        // The new object's field must hold the very template that Load returned, so instantiating
        // does not clone the template it refers to.
        Assert.Same(t, obj.GetComponent<ValueProbe>()!.Prefab);
    }

    [Theory]
    [InlineData("Templates/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Templates\\Car")]
    [InlineData("Templates/Car.json")]
    [InlineData("")]
    public void BadResourcePath_IsRejected(string path)
    {
        // None of these paths has a file behind it. Each breaks the form of a resource name: a
        // step up with '..', a leading slash, a backslash, a file extension, or no text at all.
        var e = Assert.Throws<ContentException>(() => Resources.Load(path));
        Assert.Equal(path, e.OffendingName);
    }

    [Fact]
    public void LoadingMissingOrWrongKindOfResource_Fails()
    {
        // Sets up one good data file, one data file with an unknown type and one template, so that
        // each call below can ask for the wrong kind.
        WriteResource("Saves/Main", "{'type': 'SaveThing'}");
        WriteResource("Saves/Bad", "{'type': 'NoSuchThing'}");
        WriteResource("Templates/T", "{'name': 'T'}");

        // The error names the file that was looked for, although it does not exist.
        Assert.Equal("Resources/Templates/Gone.json", Assert.Throws<ContentException>(() => Resources.Load("Templates/Gone")).File);
        Assert.Throws<ContentException>(() => Resources.Load("Saves/Main"));
        Assert.Throws<ContentException>(() => Resources.LoadData<SaveThing>("Templates/T"));
        // Saves/Main is a valid SaveThing, so this fails only because the caller asks for a
        // different type.
        Assert.Throws<ContentException>(() => Resources.LoadData<OtherThing>("Saves/Main"));
        // One faulty file fails the whole folder: Main.json is in order, but the call throws for
        // Bad.json and does not return the part that loaded.
        var e = Assert.Throws<ContentException>(() => Resources.LoadAllData<SaveThing>("Saves"));
        Assert.Equal(("Resources/Saves/Bad.json", "$.type", "NoSuchThing"), (e.File, e.JsonPath, e.OffendingName));
    }
}
