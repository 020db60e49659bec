/*
 * Turns the JSON nodes of one content file into detached scene objects, components and data
 * objects. BuildNode walks the tree recursively, records ids in `_ids` and queues each component's
 * fields in `_pending`; ApplyPending then runs the queue through ApplyFields, where Convert makes
 * each value and ContentMember sets it. The caller must build the whole tree before ApplyPending,
 * since references are looked up in `_ids` during conversion. BuildData skips the queue and sets
 * its fields at once. Bad input is reported through Error, which ties the message to the file and
 * a JSON path built by Member and Index.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Junction.Engine.Rendering;

namespace Junction.Engine.Content;

/// <summary>Builds the objects of one content file: first the tree and its ids, then every field value.</summary>
/// <remarks>
/// Two passes, so a reference may name an object or component that comes later in the file. Nothing
/// is placed in a scene here; a failure throws and leaves only detached objects behind.
/// </remarks>
internal sealed class FileBuild
{
    /// <summary>
    /// CheckKeys compares against these lists and also prints them in its error, so a new key must
    /// be added here as well as read in the build methods. An instance node takes "set" where an
    /// object node takes "components".
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "id", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] InstanceKeys = ["instance", "name", "id", "layer", "active", "position", "rotation", "scale", "set", "children"];
    private static readonly string[] ComponentKeys = ["type", "id", "enabled", "fields"];

    private readonly ContentLibrary _library;
    /// <summary>
    /// Holds SceneObject and Component values only; ResolveRef casts on that basis. Ids compare
    /// ordinally, so "Door" and "door" are two ids.
    /// </summary>
    private readonly Dictionary<string, object> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Each entry pairs a component with the JSON still to be applied to it. A JsonElement reads
    /// from its JsonDocument, so a document must stay undisposed until ApplyPending has run.
    /// </summary>
    private readonly List<(object Target, JsonElement Fields, string Path)> _pending = [];

    public FileBuild(ContentLibrary library, string file)
    {
        _library = library;
        File = file;
    }

    /// <summary>The file, relative to the content root.</summary>
    public string File { get; }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write `?? throw Error(...)` and
    /// the compiler sees that the path ends there.
    /// </summary>
    public ContentException Error(string path, string detail, string? name = null, Exception? inner = null) => new(File, path, detail, name, inner);

    /// <summary>Pass two: sets every field collected while the tree was built.</summary>
    public void ApplyPending()
    {
        // Index loop: applying values never adds entries, but keep it robust to that anyway.
        for (var i = 0; i < _pending.Count; i++)
        {
            // Entries run in the order they were queued: a node's own components before those of
            // its children. When two entries set the same member of a component, the later one
            // wins.
            var (target, fields, path) = _pending[i];
            ApplyFields(target, fields, path);
        }
        // Reached only if every entry succeeded. A second call then has nothing to do.
        _pending.Clear();
    }

    /// <summary>Pass one for an object or instance node: builds the detached tree and records ids and fields.</summary>
    public SceneObject BuildNode(JsonElement node, string path)
    {
        // Must come first: TryGetProperty throws InvalidOperationException on an element that is
        // not an object, and that exception would carry no file or path.
        if (node.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, $"an object node must be a JSON object, not {Describe(node)}");
        }
        // The mere presence of "instance" decides the kind of node, whatever its value.
        // `"instance": null` therefore still goes to BuildInstance and fails there in ReadString.
        var isInstance = node.TryGetProperty("instance", out _);
        CheckKeys(node, path, isInstance ? InstanceKeys : ObjectKeys, isInstance ? "an instance node" : "an object node");
        return isInstance ? BuildInstance(node, path) : BuildObject(node, path);
    }

    private SceneObject BuildObject(JsonElement node, string path)
    {
        if (!node.TryGetProperty("name", out var nameValue))
        {
            throw Error(path, "an object node needs a \"name\"", "name");
        }
        var obj = SceneObject.CreateDetached(ReadString(nameValue, Member(path, "name")));
        ApplyCommon(node, path, obj);
        if (node.TryGetProperty("components", out var comps))
        {
            var cpath = Member(path, "components");
            RequireKind(comps, JsonValueKind.Array, cpath, "an array of components");
            var i = 0;
            foreach (var comp in comps.EnumerateArray())
            {
                BuildComponent(obj, comp, Index(cpath, i++));
            }
        }
        BuildChildren(node, path, obj);
        // Applied last, when the object already has its components and children.
        ApplyActive(node, path, obj);
        return obj;
    }

    /// <summary>
    /// Gets a tree from the library and lays this node's values over it. Keys left out keep what
    /// the template gave; "children" adds to the template's children instead of replacing them.
    /// </summary>
    private SceneObject BuildInstance(JsonElement node, string path)
    {
        var ipath = Member(path, "instance");
        var templatePath = ReadString(node.GetProperty("instance"), ipath);
        var root = _library.BuildInstanceOf(templatePath, this, ipath);
        if (node.TryGetProperty("name", out var nameValue))
        {
            root.Name = ReadString(nameValue, Member(path, "name"));
        }
        ApplyCommon(node, path, root);
        if (node.TryGetProperty("set", out var set))
        {
            var spath = Member(path, "set");
            RequireKind(set, JsonValueKind.Object, spath, "an object of \"[child path/]TypeName\": fields");
            // Runs before BuildChildren, so a child path here reaches only what the template
            // brought, not nodes listed under this node's own "children".
            foreach (var entry in UniqueProperties(set, spath))
            {
                var epath = Member(spath, entry.Name);
                // The last slash splits the key: "Arm/Hand/Health" gives child path "Arm/Hand" and
                // type "Health". Without a slash the index is -1, so the slice starts at 0, the
                // whole key is the type name and the target stays the root.
                var slash = entry.Name.LastIndexOf('/');
                var typeName = entry.Name[(slash + 1)..];
                var type = _library.FindComponentType(typeName, this, epath);
                var target = root;
                if (slash >= 0)
                {
                    var childPath = entry.Name[..slash];
                    target = root.Transform.Find(childPath)?.SceneObject
                        ?? throw Error(epath, $"template '{templatePath}' has no child '{childPath}'", childPath);
                }
                var component = target.GetComponent(type)
                    ?? throw Error(epath, $"'{target.Name}' of template '{templatePath}' has no {type.Name}", typeName);
                RequireKind(entry.Value, JsonValueKind.Object, epath, "an object of fields");
                // Only queued, like the fields of a plain component, so a reference inside may
                // name an id that appears later in the file.
                _pending.Add((component, entry.Value, epath));
            }
        }
        BuildChildren(node, path, root);
        ApplyActive(node, path, root);
        return root;
    }

    /// <summary>
    /// Shared by object and instance nodes. An absent key leaves the object's present value alone.
    /// The transform values are converted during pass one, which works because vectors and
    /// rotations need no ids.
    /// </summary>
    private void ApplyCommon(JsonElement node, string path, SceneObject obj)
    {
        if (node.TryGetProperty("id", out var id))
        {
            RegisterId(ReadString(id, Member(path, "id")), obj, Member(path, "id"));
        }
        if (node.TryGetProperty("layer", out var layer))
        {
            var lpath = Member(path, "layer");
            // The kind is tested before TryGetInt32, which throws on anything but a number. For a
            // number such as 1.5 it returns false, so that is refused, as are -1 and 32.
            if (layer.ValueKind != JsonValueKind.Number || !layer.TryGetInt32(out var l) || l is < 0 or > 31)
            {
                throw Error(lpath, $"a layer is a whole number from 0 to 31, not {Describe(layer)}");
            }
            obj.Layer = l;
        }
        if (node.TryGetProperty("position", out var pos))
        {
            // The cast cannot meet null: Convert throws for a JSON null when the type is a struct
            // that is not nullable.
            obj.Transform.LocalPosition = (Vector3)Convert(pos, typeof(Vector3), Member(path, "position"))!;
        }
        if (node.TryGetProperty("rotation", out var rot))
        {
            obj.Transform.LocalRotation = (Quaternion)Convert(rot, typeof(Quaternion), Member(path, "rotation"))!;
        }
        if (node.TryGetProperty("scale", out var scale))
        {
            obj.Transform.LocalScale = (Vector3)Convert(scale, typeof(Vector3), Member(path, "scale"))!;
        }
    }

    private void ApplyActive(JsonElement node, string path, SceneObject obj)
    {
        if (node.TryGetProperty("active", out var active))
        {
            obj.SetActive(ReadBool(active, Member(path, "active")));
        }
    }

    /// <summary>
    /// Recursive through BuildNode: each child comes back with its own subtree finished before it
    /// is attached, and children are attached in file order.
    /// </summary>
    private void BuildChildren(JsonElement node, string path, SceneObject obj)
    {
        if (!node.TryGetProperty("children", out var children))
        {
            return;
        }
        var cpath = Member(path, "children");
        RequireKind(children, JsonValueKind.Array, cpath, "an array of nodes");
        var i = 0;
        foreach (var child in children.EnumerateArray())
        {
            var c = BuildNode(child, Index(cpath, i++));
            // The file's position, rotation and scale are relative to the parent. With
            // worldPositionStays true, attaching would recompute the local values just read in
            // order to keep the world pose.
            c.Transform.SetParent(obj.Transform, worldPositionStays: false);
        }
    }

    /// <summary>
    /// Creates and attaches the component now but leaves its fields for pass two. The cast to
    /// Component relies on FindComponentType returning only component types.
    /// </summary>
    private void BuildComponent(SceneObject obj, JsonElement comp, string path)
    {
        if (comp.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, $"a component must be a JSON object, not {Describe(comp)}");
        }
        CheckKeys(comp, path, ComponentKeys, "a component");
        if (!comp.TryGetProperty("type", out var typeValue))
        {
            throw Error(path, "a component needs a \"type\"", "type");
        }
        var tpath = Member(path, "type");
        var type = _library.FindComponentType(ReadString(typeValue, tpath), this, tpath);
        var component = (Component)Create(type, tpath);
        obj.AddComponent(component);
        if (comp.TryGetProperty("id", out var id))
        {
            RegisterId(ReadString(id, Member(path, "id")), component, Member(path, "id"));
        }
        if (comp.TryGetProperty("enabled", out var enabled))
        {
            var on = ReadBool(enabled, Member(path, "enabled"));
            // Only a Behaviour has an Enabled switch. For other components `"enabled": true` is
            // accepted without effect, while false is an error because it could not be honoured.
            if (component is Behaviour b)
            {
                b.Enabled = on;
            }
            else if (!on)
            {
                throw Error(Member(path, "enabled"), $"{type.Name} cannot be disabled: it is not a Behaviour", type.Name);
            }
        }
        if (comp.TryGetProperty("fields", out var fields))
        {
            var fpath = Member(path, "fields");
            // Checked here so that a wrong shape fails in pass one and ApplyFields can enumerate
            // the element as an object.
            RequireKind(fields, JsonValueKind.Object, fpath, "an object of fields");
            _pending.Add((component, fields, fpath));
        }
    }

    /// <summary>Makes a data object (not a component) of a data file and sets its fields.</summary>
    public object BuildData(Type type, JsonElement fields, string path)
    {
        var data = Create(type, path);
        // Undefined is the kind of a default JsonElement, which here means no fields were given;
        // the object then keeps the values its constructor set. The fields are applied
        // immediately, so a reference among them finds only ids already registered with this
        // build.
        if (fields.ValueKind != JsonValueKind.Undefined)
        {
            RequireKind(fields, JsonValueKind.Object, Member("$", "fields"), "an object of fields");
            ApplyFields(data, fields, Member("$", "fields"));
        }
        return data;
    }

    /// <summary>
    /// Objects and components share one set of ids, so an object and a component in the same file
    /// cannot both be called "door".
    /// </summary>
    private void RegisterId(string id, object target, string path)
    {
        if (id.Length == 0)
        {
            throw Error(path, "an id must not be empty");
        }
        if (!_ids.TryAdd(id, target))
        {
            throw Error(path, $"id '{id}' is used twice in this file", id);
        }
    }

    /// <summary>
    /// Sets members in file order and recurses through Convert for nested objects. A failure part
    /// way leaves the earlier members set.
    /// </summary>
    private void ApplyFields(object target, JsonElement fields, string path)
    {
        if (target is Component component)
        {
            // Done before any member is set, so a property setter that runs below can already see
            // the origin. If a component is given fields more than once, the last path stays.
            component.Origin = new ContentOrigin(File, path);
        }
        var type = target.GetType();
        foreach (var p in UniqueProperties(fields, path))
        {
            var mpath = Member(path, p.Name);
            // The lookup is case-sensitive and includes non-public members, so renaming a private
            // field can break content files.
            var member = ContentMember.Find(type, p.Name)
                ?? throw Error(mpath, $"{type.Name} has no field or property '{p.Name}'", p.Name);
            var value = Convert(p.Value, member.Type, mpath);
            try
            {
                member.Set(target, value);
            }
            catch (TargetInvocationException e)
            {
                throw Error(mpath, $"setting {type.Name}.{p.Name} failed: {e.InnerException?.Message}", p.Name, e.InnerException);
            }
            catch (ArgumentException e)
            {
                throw Error(mpath, $"setting {type.Name}.{p.Name} failed: {e.Message}", p.Name, e);
            }
        }
    }

    /// <summary>
    /// Used for components, data objects and nested records. A private parameterless constructor is
    /// enough.
    /// </summary>
    private object Create(Type type, string path)
    {
        if (type.IsAbstract || type.IsInterface)
        {
            throw Error(path, $"{type.Name} is abstract and cannot be made", type.Name);
        }
        // Structs are exempt because they can be created without declaring a constructor, in which
        // case GetConstructor finds none.
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw Error(path, $"{type.Name} has no parameterless constructor", type.Name);
        }
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e)
        {
            throw Error(path, $"the constructor of {type.Name} failed: {e.InnerException?.Message}", type.Name, e.InnerException);
        }
    }

    /// <summary>Turns a JSON value into a value of <paramref name="type"/>.</summary>
    public object? Convert(JsonElement v, Type type, string path)
    {
        // The tests below depend on their order: specific types come first, and whatever is left
        // is treated as an object of fields. Null is settled before that: it is valid for
        // reference types and Nullable<T>, so `int?` accepts null and `int` does not.
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying is not null)
            {
                return null;
            }
            throw Error(path, $"null is not a {Name(type)}");
        }
        if (underlying is not null)
        {
            // From here `int?` is handled as `int`; reflection accepts a boxed int for an `int?`
            // member.
            type = underlying;
        }
        if (type == typeof(string))
        {
            return ReadString(v, path);
        }
        if (type == typeof(SpritePicture))
        {
            var name = ReadString(v, path);
            return _library.Pictures.TryFind(name, out var picture)
                ? picture
                : throw Error(path, $"unknown sprite picture '{name}' (known: {_library.Pictures.Names})", name);
        }
        // Must precede the IsPrimitive test, since bool is primitive too and ReadNumber would
        // refuse it.
        if (type == typeof(bool))
        {
            return ReadBool(v, path);
        }
        if (type.IsEnum)
        {
            return ReadEnum(v, type, path);
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(v, type, path);
        }
        if (type == typeof(Vector2))
        {
            var f = ReadFloats(v, 2, path, "Vector2");
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            var f = ReadFloats(v, 3, path, "Vector3");
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            var f = ReadFloats(v, 4, path, "Vector4");
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            // Content gives three angles, not the four quaternion components, so [0, 90, 0] is
            // valid and a four-element array is an error.
            var f = ReadFloats(v, 3, path, "rotation (3 Euler angles in degrees)");
            return MathUtil.FromEuler(f[0], f[1], f[2]);
        }
        if (type == typeof(Color))
        {
            var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(path, $"a Color is \"#RRGGBB\" or \"#RRGGBBAA\", not {Describe(v)}");
            try
            {
                // Parse knows nothing of the file, so its FormatException is turned into an error
                // that carries the JSON path.
                return Color.Parse(text);
            }
            catch (FormatException e)
            {
                throw Error(path, e.Message, text);
            }
        }
        if (type == typeof(Template))
        {
            var templatePath = ReadSingleKey(v, "template", path, "{\"template\": \"path\"}");
            return _library.FindTemplate(templatePath, this, Member(path, "template"));
        }
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return ResolveRef(v, type, path);
        }
        // Must precede the interface test: IList<T> and the other list interfaces would otherwise
        // be taken for references to a component.
        if (ElementTypeOf(type) is { } element)
        {
            return ReadList(v, type, element, path);
        }
        // Any interface left at this point is taken to be one that a component implements, so the
        // value must be a reference to an id.
        if (type.IsInterface)
        {
            return ResolveRef(v, type, path);
        }
        // Types refused outright. Without the IEnumerable test a Dictionary would reach the code
        // below, where its JSON keys would be matched against the dictionary's own private fields.
        if (type == typeof(object) || typeof(Delegate).IsAssignableFrom(type) || type.IsPointer || type.IsGenericTypeDefinition
            || typeof(IEnumerable).IsAssignableFrom(type))
        {
            throw Error(path, $"values of type {Name(type)} cannot be set from content", Name(type));
        }
        RequireKind(v, JsonValueKind.Object, path, $"an object of the fields of {Name(type)}");
        // A new object is made each time, so fields missing from the JSON get constructor values,
        // not those the target's previous object held. A struct stays boxed in `record`, which
        // lets reflection change it in place.
        var record = Create(type, path);
        ApplyFields(record, v, path);
        return record;
    }

    /// <summary>
    /// Finds the target by id and adapts it to the member's type. An object's id can fill a
    /// component member through GetComponent, and a component's id can fill a SceneObject or
    /// Transform member through its owner.
    /// </summary>
    private object ResolveRef(JsonElement v, Type type, string path)
    {
        var id = ReadSingleKey(v, "ref", path, "{\"ref\": \"id\"}");
        var rpath = Member(path, "ref");
        if (!_ids.TryGetValue(id, out var target))
        {
            throw Error(rpath, $"unknown id '{id}'", id);
        }
        var obj = target as SceneObject ?? ((Component)target).SceneObject;
        if (type == typeof(SceneObject))
        {
            return obj;
        }
        if (type == typeof(Transform))
        {
            return obj.Transform;
        }
        // A component's id means exactly that component. If it has the wrong type this is an
        // error; other components on the same object are not tried.
        if (target is Component c)
        {
            return type.IsInstanceOfType(c) ? c : throw Error(rpath, $"id '{id}' is a {c.GetType().Name}, not a {Name(type)}", id);
        }
        return obj.GetComponent(type) ?? throw Error(rpath, $"object '{obj.Name}' (id '{id}') has no {Name(type)}", id);
    }

    private object ReadList(JsonElement v, Type type, Type element, string path)
    {
        RequireKind(v, JsonValueKind.Array, path, $"an array of {Name(element)}");
        // Collected in a List<T> whatever the member's type is, because that list can be assigned
        // to each interface ElementTypeOf accepts. Only arrays need the copy below. An empty JSON
        // array gives an empty collection, not null.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            list.Add(Convert(item, element, Index(path, i++)));
        }
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        return list;
    }

    /// <summary>The element type of arrays, List&lt;T&gt; and the list interfaces a List&lt;T&gt; fills; null for other types.</summary>
    private static Type? ElementTypeOf(Type type)
    {
        if (type.IsArray)
        {
            // An `int[,]` gives null here and is then refused in Convert, because arrays are
            // IEnumerable.
            return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        }
        if (!type.IsGenericType)
        {
            return null;
        }
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
            || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
        {
            return type.GetGenericArguments()[0];
        }
        return null;
    }

    private object ReadNumber(JsonElement v, Type type, string path)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            throw Error(path, $"expected a number ({Name(type)}), not {Describe(v)}");
        }
        // Each arm boxes the exact type asked for, or gives null when the number does not fit: 300
        // for a byte or 1.5 for an int. ReadFloats depends on this, since unboxing to float works
        // only on a boxed float.
        object? value = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => v.TryGetInt32(out var i) ? i : null,
            TypeCode.Int64 => v.TryGetInt64(out var l) ? l : null,
            TypeCode.Int16 => v.TryGetInt16(out var s) ? s : null,
            TypeCode.Byte => v.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => v.TryGetSByte(out var sb) ? sb : null,
            TypeCode.UInt32 => v.TryGetUInt32(out var ui) ? ui : null,
            TypeCode.UInt64 => v.TryGetUInt64(out var ul) ? ul : null,
            TypeCode.UInt16 => v.TryGetUInt16(out var us) ? us : null,
            TypeCode.Single => v.TryGetDouble(out var f) && float.IsFinite((float)f) ? (float)f : null,
            TypeCode.Double => v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
            TypeCode.Decimal => v.TryGetDecimal(out var m) ? m : null,
            _ => throw Error(path, $"values of type {Name(type)} cannot be set from content", Name(type)),
        };
        return value ?? throw Error(path, $"{v.GetRawText()} is not a valid {Name(type)} (out of range or not whole)");
    }

    /// <summary>
    /// Names are checked before Enum.Parse because Parse alone would also accept numbers such as
    /// "3". Matching is case-sensitive.
    /// </summary>
    private object ReadEnum(JsonElement v, Type type, string path)
    {
        if (v.ValueKind != JsonValueKind.String)
        {
            throw Error(path, $"a {type.Name} is one of its value names as a string, not {Describe(v)}");
        }
        var text = v.GetString()!;
        var names = Enum.GetNames(type);
        // Only a [Flags] enum may combine names: with A = 1 and B = 2, "A, B" is checked as two
        // names and parses to 3. For other enums the whole text is one name, so "A, B" is refused
        // although Parse would take it.
        var parts = type.IsDefined(typeof(FlagsAttribute), false) ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
        foreach (var part in parts)
        {
            if (Array.IndexOf(names, part) < 0)
            {
                throw Error(path, $"{type.Name} has no value '{part}' (values: {string.Join(", ", names)})", part);
            }
        }
        return Enum.Parse(type, text);
    }

    private float[] ReadFloats(JsonElement v, int count, string path, string what)
    {
        // The kind test shields GetArrayLength, which throws on anything but an array. The exact
        // length also guarantees that the loop fills `result` without overrunning it.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            throw Error(path, $"a {what} is an array of {count} numbers, not {Describe(v)}");
        }
        var result = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            result[i] = (float)ReadNumber(item, typeof(float), Index(path, i));
            i++;
        }
        return result;
    }

    private string ReadSingleKey(JsonElement v, string key, string path, string shape)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, $"expected {shape}, not {Describe(v)}");
        }
        string? value = null;
        foreach (var p in v.EnumerateObject())
        {
            // The second condition catches a repeated key: in {"ref": "a", "ref": "b"} the name
            // matches both times, but `value` is already set. An empty object skips the loop and
            // fails at the end.
            if (p.Name != key || value is not null)
            {
                throw Error(Member(path, p.Name), $"expected {shape} with no other keys", p.Name);
            }
            value = ReadString(p.Value, Member(path, key));
        }
        return value ?? throw Error(path, $"expected {shape}", key);
    }

    /// <summary>
    /// Accepts the empty string; a caller that cannot use one must check for itself, as RegisterId
    /// does.
    /// </summary>
    public string ReadString(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(path, $"expected a string, not {Describe(v)}");

    private bool ReadBool(JsonElement v, string path) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(path, $"expected true or false, not {Describe(v)}"),
    };

    public void RequireKind(JsonElement v, JsonValueKind kind, string path, string shape)
    {
        if (v.ValueKind != kind)
        {
            throw Error(path, $"expected {shape}, not {Describe(v)}");
        }
    }

    /// <summary>The properties of a JSON object, each name once: a repeated key is an error, not a silent overwrite.</summary>
    public List<JsonProperty> UniqueProperties(JsonElement obj, string path)
    {
        // JsonElement keeps repeated keys and TryGetProperty silently picks one, so this check has
        // to run before values are read by name. The list keeps the file's order.
        var list = new List<JsonProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!seen.Add(p.Name))
            {
                throw Error(Member(path, p.Name), $"key '{p.Name}' appears twice", p.Name);
            }
            list.Add(p);
        }
        return list;
    }

    /// <summary>
    /// Going through UniqueProperties also rejects repeated keys, so nodes and components are
    /// covered before their keys are read.
    /// </summary>
    public void CheckKeys(JsonElement obj, string path, string[] allowed, string what)
    {
        foreach (var p in UniqueProperties(obj, path))
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                throw Error(Member(path, p.Name), $"{what} has no key '{p.Name}' (keys: {string.Join(", ", allowed)})", p.Name);
            }
        }
    }

    /// <summary>
    /// Extends a JSON path by one key: "speed" under "$" gives $.speed, while "Arm/Health" gives
    /// $['Arm/Health']. An empty name, or one that starts with a digit, also takes the bracket
    /// form.
    /// </summary>
    public static string Member(string path, string name)
    {
        var simple = name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_');
        foreach (var ch in name)
        {
            simple &= char.IsLetterOrDigit(ch) || ch == '_';
        }
        return simple ? $"{path}.{name}" : $"{path}['{name.Replace("'", "\\'", StringComparison.Ordinal)}']";
    }

    public static string Index(string path, int i) => string.Create(CultureInfo.InvariantCulture, $"{path}[{i}]");

    /// <summary>
    /// Words a value for the "not ..." part of an error. Scalars show their content; objects and
    /// arrays show only their kind, which keeps messages short.
    /// </summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Writes generic types readably by cutting the name at the backtick and recursing into the
    /// arguments: List`1 of int becomes List&lt;Int32&gt;.
    /// </summary>
    private static string Name(Type type) => type.IsGenericType
        ? $"{type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)]}<{string.Join(", ", type.GetGenericArguments().Select(Name))}>"
        : type.Name;
}
