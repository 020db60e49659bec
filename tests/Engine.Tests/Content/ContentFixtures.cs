using System.Numerics;
using Junction.Engine.Content;

namespace Junction.Engine.Tests.Content;

/// <summary>A runtime whose content library reads a fresh temporary folder the test writes into.</summary>
public abstract class ContentTest : RuntimeTest, IDisposable
{
    protected ContentTest()
    {
        Root = Path.Combine(Path.GetTempPath(), "junction-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Library = new ContentLibrary(Root, [typeof(ContentTest).Assembly]);
        Runtime.SetService(Library);
    }

    protected string Root { get; }

    protected ContentLibrary Library { get; }

    /// <summary>Writes <paramref name="json"/> to <c>ROOT/RELATIVE</c>, with single quotes standing for double quotes.</summary>
    protected void Write(string relative, string json)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json.Replace('\'', '"'));
    }

    protected void WriteScene(string name, string objects) => Write($"Scenes/{name}.json", "{'objects': [" + objects + "]}");

    protected void WriteResource(string path, string json) => Write($"Resources/{path}.json", json);

    protected IReadOnlyList<SceneObject> LoadScene(string name) => SceneLoader.Load(Runtime, name);

    public new void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public enum Mood
{
    Calm,
    Angry,
}

public interface ISteerable
{
    float Heading { get; }
}

public struct Spot
{
    public Vector3 At;
    public int Weight;
}

public sealed class Part
{
    public string Label = "";
    public List<int> Numbers = [];
}

public abstract class ProbeBase : Behaviour
{
    private int _baseSecret = -1;

    public int BaseSecret => _baseSecret;
}

/// <summary>A component with a member of every kind content can set.</summary>
public sealed class ValueProbe : ProbeBase
{
    public int Count;
    public long Big;
    public float Speed;
    public double Precise;
    public string Label = "";
    public bool Flag;
    public Mood Mood;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public List<int> Ints = [];
    public string[] Words = [];
    public Spot Spot;
    public Part? Part;
    public List<Part> Parts = [];
    public int? Maybe = 5;
    public Template? Prefab;
    public List<Template> Prefabs = [];
    private float _secret = -1;

    public float Secret => _secret;

    public float Power { get; set; }
}

/// <summary>A component with references of every kind.</summary>
public sealed class RefProbe : Behaviour
{
    public SceneObject? Target;
    public Transform? Place;
    public ValueProbe? Values;
    public ISteerable? Steer;
    public List<SceneObject> Many = [];
    public Component? AnyComponent;
}

public sealed class Steerer : Behaviour, ISteerable
{
    public float Heading { get; set; }
}

/// <summary>Writes its callbacks, with its label, into a list shared by the test.</summary>
public class OrderProbe : Behaviour
{
    public static List<string>? Log;

    public string Tag = "";

    protected internal override void Awake() => Log?.Add($"{Tag}.Awake");

    protected internal override void OnEnable() => Log?.Add($"{Tag}.OnEnable");
}

[ExecutionOrder(-10)]
public sealed class EarlyOrderProbe : OrderProbe
{
}

[ExecutionOrder(10)]
public sealed class LateOrderProbe : OrderProbe
{
}

public sealed class SaveThing
{
    public string SaveName = "";
    public List<Entry> SaveCluster = [];

    public sealed class Entry
    {
        public string Name = "";
        public string Value = "";
    }
}

public sealed class OtherThing
{
    public int N;
}

public sealed class NotConstructible : Component
{
    public NotConstructible(int x)
    {
        _ = x;
    }
}
