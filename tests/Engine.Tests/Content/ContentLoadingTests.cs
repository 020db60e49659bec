/*
 * Checks what valid content turns into: the tests write scenes, templates and data files to the
 * temporary root, load them, and compare the resulting objects, references, overrides and callback
 * order with the JSON. Two tests record callbacks through the static OrderProbe.Log, which must be
 * set before the load and cleared afterwards. Templates are shared between loads, while instances
 * and data objects are made anew, and several assertions rest on that difference. The last test
 * reads no temporary content but searches for the default content root.
 */
using System.Numerics;
using Junction.Engine.Content;
using Junction.Engine.Rendering;

namespace Junction.Engine.Tests.Content;

public sealed class ContentLoadingTests : ContentTest
{
    [Fact]
    public void Values_OfEveryKind_AreSetOnTheComponent()
    {
        // The scene's Prefab fields link to this template, and a link to a missing template fails
        // the load, so it has to be written first.
        WriteResource("Templates/Thing", "{'name': 'Thing'}");
        WriteScene("S", """
            {'name': 'a', 'layer': 9, 'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': [2, 2, 2],
             'components': [{'type': 'ValueProbe', 'fields': {
               'Count': 7, 'Big': 5000000000, 'Speed': 1.5, 'Precise': 0.25, 'Label': 'hi', 'Flag': true, 'Mood': 'Angry',
               'V2': [1, 2], 'V3': [1, 2, 3], 'V4': [1, 2, 3, 4], 'Turn': [90, 0, 0], 'Tint': '#FF000080',
               'Ints': [3, 1, 2], 'Words': ['x', 'y'], 'Spot': {'At': [0, 1, 0], 'Weight': 4},
               'Part': {'Label': 'p', 'Numbers': [9]}, 'Parts': [{'Label': 'q'}, {'Label': 'r'}], 'Maybe': null,
               '_secret': 2.5, '_baseSecret': 11, 'Power': 3,
               'Prefab': {'template': 'Templates/Thing'}, 'Prefabs': [{'template': 'Templates/Thing'}, null]
             }}]}
            """);

        var a = LoadScene("S")[0];
        var p = a.GetComponent<ValueProbe>()!;

        Assert.Equal((9, new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (a.Layer, a.Transform.LocalPosition, a.Transform.LocalScale));
        // Rotation is given in degrees as [x, y, z]: 90 about Y turns forward from +Z to +X. The
        // tolerance absorbs rounding in the trigonometry.
        Assert.True(Vector3.Distance(Vector3.UnitX, a.Transform.Forward) < 1e-5f);
        // 5000000000 lies beyond the int range, so it shows that long fields are not read through
        // a 32-bit value.
        Assert.Equal((7, 5000000000L, 1.5f, 0.25, "hi", true, Mood.Angry), (p.Count, p.Big, p.Speed, p.Precise, p.Label, p.Flag, p.Mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (p.V2, p.V3, p.V4));
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, p.Turn)) < 1e-5f, "pitch of +90 looks down");
        // The text form is RRGGBBAA: 80 hex is 128, giving an alpha of 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Equal([3, 1, 2], p.Ints);
        Assert.Equal(["x", "y"], p.Words);
        Assert.Equal((new Vector3(0, 1, 0), 4), (p.Spot.At, p.Spot.Weight));
        Assert.Equal("p", p.Part!.Label);
        Assert.Equal([9], p.Part.Numbers);
        Assert.Equal(["q", "r"], p.Parts.Select(x => x.Label));
        // Maybe starts at 5, so null here proves that a JSON null is assigned rather than ignored.
        Assert.Null(p.Maybe);
        // The first two are private fields reached by their own names, both starting at -1.
        // _baseSecret is declared in ProbeBase, and reflection on ValueProbe does not list private
        // fields of a base class, so the lookup must walk up the hierarchy.
        Assert.Equal((2.5f, 11, 3f), (p.Secret, p.BaseSecret, p.Power));
        Assert.Equal(("Thing", "Templates/Thing"), (p.Prefab!.Name, p.Prefab.Path));
        // Two links to one path give the same Template, and the null entry keeps its place in the
        // list.
        Assert.Same(p.Prefab, p.Prefabs[0]);
        Assert.Null(p.Prefabs[1]);
    }

    [Fact]
    public void References_ResolveToObjectsTransformsAndComponents_ForwardAndBackward()
    {
        // The holder stands before all its targets, so references cannot be resolved while objects
        // are read one by one; the targets have to exist first.
        WriteScene("S", """
            {'name': 'holder', 'components': [{'type': 'RefProbe', 'fields': {
                'Target': {'ref': 'b'}, 'Place': {'ref': 'b'}, 'Values': {'ref': 'secondValues'},
                'Steer': {'ref': 'c'}, 'Many': [{'ref': 'b'}, {'ref': 'c'}], 'AnyComponent': {'ref': 'c'}}}]},
            {'name': 'b', 'id': 'b', 'children': [
                {'name': 'inner', 'components': [{'type': 'ValueProbe', 'fields': {'Count': 1}},
                                                 {'type': 'ValueProbe', 'id': 'secondValues', 'fields': {'Count': 2}}]}]},
            {'name': 'c', 'id': 'c', 'components': [{'type': 'Steerer', 'fields': {'Heading': 45}}]}
            """);

        var roots = LoadScene("S");
        var r = roots[0].GetComponent<RefProbe>()!;

        // The field's type decides what an object id yields: 'b' gives the SceneObject for Target
        // but its Transform for Place, and 'c' gives the Steerer for a field typed as the
        // ISteerable interface.
        Assert.Same(roots[1], r.Target);
        Assert.Same(roots[1].Transform, r.Place);
        // The inner object has two ValueProbes. The id sits on the second component, so Count must
        // be 2; a lookup by type alone could stop at the first, with 1.
        Assert.Equal(2, r.Values!.Count);
        Assert.Same(roots[2].GetComponent<Steerer>(), r.Steer);
        Assert.Equal(45f, r.Steer!.Heading);
        Assert.Equal([roots[1], roots[2]], r.Many);
        Assert.IsType<Steerer>(r.AnyComponent);
    }

    [Fact]
    public void InstanceNode_AppliesOverridesAndExtraChildren_AndOuterIdsReachTheInstance()
    {
        WriteResource("Templates/Car", """
            {'name': 'Car', 'components': [{'type': 'ValueProbe', 'fields': {'Count': 1, 'Speed': 2}}],
             'children': [{'name': 'Body', 'components': [{'type': 'ShapeRenderer', 'fields': {'Color': '#FFFFFFFF'}}]}]}
            """);
        // The watcher refers to ids set on the instance node and on its extra child, so outer ids
        // have to reach objects that come from expanding the template.
        WriteScene("S", """
            {'name': 'watcher', 'components': [{'type': 'RefProbe', 'fields': {'Values': {'ref': 'car1'}, 'Place': {'ref': 'extra'}}}]},
            {'instance': 'Templates/Car', 'name': 'Car 1', 'id': 'car1', 'position': [0, 0, -8],
             'set': {'ValueProbe': {'Count': 5, 'Part': {'Label': 'x'}}, 'Body/ShapeRenderer': {'Color': '#D23C3CFF'}},
             'children': [{'name': 'Extra', 'id': 'extra'}]},
            {'instance': 'Templates/Car'}
            """);

        var roots = LoadScene("S");
        var car = roots[1];

        Assert.Equal(("Car 1", new Vector3(0, 0, -8)), (car.Name, car.Transform.LocalPosition));
        // Overrides merge field by field: Count goes from 1 to 5 while Speed keeps the template's
        // 2. Part is null by default, so the override also has to create it.
        Assert.Equal((5, 2f, "x"), (car.GetComponent<ValueProbe>()!.Count, car.GetComponent<ValueProbe>()!.Speed, car.GetComponent<ValueProbe>()!.Part!.Label));
        // The part of the 'set' key before the slash picks the child, the part after it the
        // component type.
        Assert.Equal(Color.Parse("#D23C3CFF"), car.Transform.Find("Body")!.SceneObject.GetComponent<ShapeRenderer>()!.Color);
        // Extra children follow the template's own.
        Assert.Equal(["Body", "Extra"], car.Transform.Children.Select(c => c.SceneObject.Name));
        var watcher = roots[0].GetComponent<RefProbe>()!;
        Assert.Same(car.GetComponent<ValueProbe>(), watcher.Values);
        Assert.Same(car.Transform.Find("Extra"), watcher.Place);
        // The second, plain instance still has the template's name, count and colour, so the first
        // one's overrides did not leak into the shared template.
        Assert.Equal(("Car", 1), (roots[2].Name, roots[2].GetComponent<ValueProbe>()!.Count));
        Assert.Equal(Color.White, roots[2].Transform.GetChild(0).SceneObject.GetComponent<ShapeRenderer>()!.Color);
    }

    [Fact]
    public void TemplateInstances_AreIndependent_AndTheirReferencesStayInside()
    {
        WriteResource("Templates/Pair", """
            {'name': 'Pair', 'components': [{'type': 'RefProbe', 'fields': {'Target': {'ref': 'kid'}}}, {'type': 'ValueProbe', 'fields': {'Ints': [1]}}],
             'children': [{'name': 'Kid', 'id': 'kid'}]}
            """);
        var template = Resources.Load("Templates/Pair");

        var one = SceneObject.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var two = SceneObject.Instantiate(template, null);
        // Changes one copy's list in place; if instances shared the list, the other copy would
        // read [1, 2].
        one.GetComponent<ValueProbe>()!.Ints.Add(2);

        Assert.NotSame(one, two);
        Assert.Equal([1], two.GetComponent<ValueProbe>()!.Ints);
        // Both copies carry the id 'kid', and each reference must find the child of its own copy.
        Assert.Same(one.Transform.GetChild(0).SceneObject, one.GetComponent<RefProbe>()!.Target);
        Assert.Same(two.Transform.GetChild(0).SceneObject, two.GetComponent<RefProbe>()!.Target);
        Assert.True(one.InstanceId < 0 && two.InstanceId < 0);
        // The template sets no position, so an instance made without one stands at the origin.
        Assert.Equal((new Vector3(1, 0, 0), Vector3.Zero), (one.Transform.Position, two.Transform.Position));
        Assert.Same(template, Resources.Load("Templates/Pair"));
    }

    [Fact]
    public void ScenePlacement_RunsCallbacksAcrossAllRoots_ByExecutionOrderThenFileOrder()
    {
        var log = new List<string>();
        // The log is static, shared by all OrderProbes. xUnit by default runs the tests of one
        // class one after another, so the two tests here do not mix their entries.
        OrderProbe.Log = log;
        WriteScene("S", """
            {'name': 'first', 'components': [{'type': 'LateOrderProbe', 'fields': {'Tag': 'late1'}}, {'type': 'OrderProbe', 'fields': {'Tag': 'mid1'}}],
             'children': [{'name': 'child', 'components': [{'type': 'OrderProbe', 'fields': {'Tag': 'mid2'}}]},
                          {'name': 'off', 'active': false, 'components': [{'type': 'OrderProbe', 'fields': {'Tag': 'never'}}]}]},
            {'name': 'second', 'components': [{'type': 'OrderProbe', 'fields': {'Tag': 'mid3'}}, {'type': 'EarlyOrderProbe', 'fields': {'Tag': 'early'}},
                                              {'type': 'OrderProbe', 'enabled': false, 'fields': {'Tag': 'disabled'}}]}
            """);

        try
        {
            LoadScene("S");
        }
        finally
        {
            OrderProbe.Log = null;
        }

        // Sorting spans both roots: early (-10) runs first although it is in the second root,
        // late1 (10) runs last although it opens the file, and the rest keep file order. Each
        // component gets Awake and OnEnable as a pair before the next one starts. A disabled
        // component on an active object still gets Awake, while those on the inactive object get
        // neither.
        Assert.Equal(
            ["early.Awake", "early.OnEnable", "mid1.Awake", "mid1.OnEnable", "mid2.Awake", "mid2.OnEnable",
             "mid3.Awake", "mid3.OnEnable", "disabled.Awake", "late1.Awake", "late1.OnEnable"],
            log);
        // Execution order moves the callbacks only; the roots stay in file order.
        Assert.Equal(["first", "second"], Runtime.Roots.Select(r => r.Name));
    }

    [Fact]
    public void LoadAll_GivesTemplatesInOrdinalOrder_AndLoadAllData_GivesFreshObjectsOfTheType()
    {
        // Level10 is written before Level02, so the expected order cannot come from the order of
        // creation.
        WriteResource("Levels/Level10", "{'name': 'Level10'}");
        WriteResource("Levels/Level02", "{'name': 'Level02'}");
        WriteResource("Levels/Deeper/Level01", "{'name': 'Deep'}");
        WriteResource("Levels/Notes", "{'type': 'OtherThing', 'fields': {'N': 3}}");
        WriteResource("Saves/Main", "{'type': 'SaveThing', 'fields': {'SaveName': 'MainSave', 'SaveCluster': [{'Name': 'PlayerLevel', 'Value': '0'}]}}");
        WriteResource("Saves/Other", "{'type': 'OtherThing'}");

        // The subfolder's Level01 and the data file Notes are left out: the listing is not
        // recursive and takes templates only. The trailing slash is accepted.
        Assert.Equal(["Level02", "Level10"], Resources.LoadAll("Levels/").Select(t => t.Name));
        Assert.Empty(Resources.LoadAll("Nowhere"));

        var saves = Resources.LoadAllData<SaveThing>("Saves");
        // Saves/Other holds an OtherThing and is skipped without an error.
        var save = Assert.Single(saves);
        Assert.Equal(("MainSave", "PlayerLevel", "0"), (save.SaveName, save.SaveCluster[0].Name, save.SaveCluster[0].Value));
        // Data objects are built on each call, unlike templates, so callers may change them
        // freely.
        Assert.NotSame(save, Resources.LoadAllData<SaveThing>("Saves")[0]);
        Assert.Equal(3, Resources.LoadData<OtherThing>("Levels/Notes").N);
    }

    [Fact]
    public void FailedScene_PlacesNothing_AndRunsNoCallbacks()
    {
        var log = new List<string>();
        OrderProbe.Log = log;
        // The valid object comes first, so a loader that placed objects while reading would leave
        // 'good' behind and run its Awake.
        WriteScene("Bad", "{'name': 'good', 'components': [{'type': 'OrderProbe'}]}, {'name': 'bad', 'components': [{'type': 'Nope'}]}");

        try
        {
            Assert.Throws<ContentException>(() => LoadScene("Bad"));
        }
        finally
        {
            OrderProbe.Log = null;
        }

        Assert.Empty(Runtime.Roots);
        Assert.Empty(log);
        Assert.Null(SceneObject.Find("good"));
    }

    [Fact]
    public void FullTypeName_PicksOneOfTwoTypesSharingASimpleName()
    {
        // The simple name 'Twin' fails as ambiguous in ContentErrorTests; the namespace settles
        // which type is meant.
        WriteScene("S", "{'name': 'm', 'components': [{'type': 'Junction.Engine.Tests.Content.Right.Twin'}]}");

        var m = LoadScene("S")[0];

        Assert.IsType<Right.Twin>(Assert.Single(m.Components));
    }

    [Fact]
    public void DefaultRoot_IsFoundAboveTheTestBinaries()
    {
        // Null means no explicit root, so the folder has to be found by searching.
        var root = ContentLibrary.FindRoot(null);

        Assert.NotNull(root);
        // The found path is passed as the failure message, to show where the search ended.
        Assert.True(File.Exists(Path.Combine(root!, "Scenes", "Demo.json")), root);
    }
}
