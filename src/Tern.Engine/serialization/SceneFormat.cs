// SceneFormat: the JSON text format of scenes and templates.
//
// { "objects": [ OBJECT, ... ] }
// OBJECT    = { "name": "Hero", "id": 1, "active": true, "layer": "Player" | 8, "tag": "MainCamera",
//               "position": [x, y, z], "rotation": [x, y, z] (Euler degrees) | [x, y, z, w],
//               "scale": [x, y, z], "components": [ COMPONENT, ... ], "children": [ OBJECT, ... ] }
// COMPONENT = { "type": "Camera" | "Full.Type.Name", "id": 2, "enabled": true,
//               "fields": { "publicFieldOrProperty": VALUE, ... } }
// VALUE: numbers, text, true/false, enum names or numbers, arrays for vectors / colours / rects /
// lists, "#RRGGBBAA" for colours, nested objects for plain records, {"ref": id} for an object or
// component of the same file (a ref to an object given to a component-typed field takes that
// object's component of the field's type), {"asset": "path"} for an asset through the resolver.
// Everything but "name" is optional. Unknown keys, types and fields are errors naming the file.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using static Tern.Engine.Serialization.SceneDocument;

namespace Tern.Engine.Serialization;

/// <summary>
/// Turns scene and template text into live objects in two stages that meet in SceneDocument. Parse
/// checks structure, keys, ids, component types and their field names, but leaves transform and
/// field values as raw JSON. Build then creates objects and components in a held scene, and after
/// that fills the fields, converting each value by the member's C# type through ReadValue, which
/// calls itself for arrays, lists and records. Instantiate wraps Build for callers at run time and
/// moves the finished roots to their destination. One BuildContext per build carries the id table
/// and the postponed fields, so a document can be built repeatedly without mixing objects.
/// </summary>
public static class SceneFormat
{
    /// <summary>This format as the scene manager's reader.</summary>
    public static readonly ISceneReader Reader = new FileReader();

    /// <summary>
    /// Adapter that lets the scene manager carry a parsed document as a plain object: Build casts
    /// it back, so it must be given what Parse of this same reader returned.
    /// </summary>
    private sealed class FileReader : ISceneReader
    {
        /// <summary>
        /// The class name in front is needed: a bare Parse here would mean this method and call
        /// itself without end.
        /// </summary>
        public object Parse(string text, string fileName) => SceneFormat.Parse(text, fileName);

        /// <summary>
        /// The returned roots are dropped because they already belong to the scene passed in. That
        /// scene must be held by the caller, as for the static Build.
        /// </summary>
        public void Build(object parsed, Scene scene, IAssetResolver? resolver) =>
            SceneFormat.Build((SceneDocument)parsed, scene, resolver);
    }

    /// <summary>
    /// Compared by exact case, so "Name" is refused where "name" is accepted. A new key must be
    /// added here and also read in ParseObject, or files using it fail as unknown.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal)
        { "name", "id", "active", "layer", "tag", "position", "rotation", "scale", "components", "children" };

    private static readonly HashSet<string> s_componentKeys = new(StringComparer.Ordinal)
        { "type", "id", "enabled", "fields" };

    /// <summary>Parses and checks a file; safe on any thread. Throws SceneFormatException.</summary>
    public static SceneDocument Parse(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonElement root;
        try
        {
            // MaxDepth limits JSON nesting to 256 levels, which also bounds the recursion of every
            // method that later walks the tree. Deeper text raises JsonException and is reported
            // below like any other malformed file.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = 256,
            });
            // The document's memory is given up when the using block ends, while position,
            // rotation, scale and field values are kept as JsonElement until a build. The clone
            // has its own storage and stays readable for as long as the SceneDocument lives.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new SceneFormatException($"{sourceName}: not valid JSON ({e.Message})", e);
        }
        // Has to run before any key or string is read: an unpaired surrogate passes the JSON
        // parser and would otherwise surface as InvalidOperationException from p.Name or
        // GetString, outside the SceneFormatException callers expect.
        if (JsonText.FindInvalidText(root) is { } bad) throw new SceneFormatException(JsonText.Describe(bad, sourceName));
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) ||
            objects.ValueKind != JsonValueKind.Array)
            throw new SceneFormatException($"{sourceName}: expected an object with an \"objects\" array");

        // One set for the whole file, shared by objects and components at every depth, because a
        // ref gives only a number and must lead to a single target.
        var ids = new HashSet<int>();
        var roots = new List<ObjectDef>();
        int index = 0;
        foreach (var o in objects.EnumerateArray()) roots.Add(ParseObject(o, sourceName, "", index++, ids));
        return new SceneDocument(sourceName, roots);
    }

    /// <summary>
    /// Checks one object and, through itself, its children, depth first. Position, rotation and
    /// scale are only stored here; a wrong value in them is reported by CreateObject at build time.
    /// </summary>
    private static ObjectDef ParseObject(JsonElement e, string src, string parentPath, int index, HashSet<int> ids)
    {
        // Until the name is known, errors point by index: "objects[0]" for a root, "Hero/[1]" for
        // the second child of Hero. Once it is read, the label becomes "object 'Hero/Sword'".
        string at = parentPath.Length == 0 ? $"objects[{index}]" : $"{parentPath}/[{index}]";
        if (e.ValueKind != JsonValueKind.Object) throw Error(src, at, "an object must be a JSON object");
        var def = new ObjectDef();
        foreach (var p in e.EnumerateObject())
            if (!s_objectKeys.Contains(p.Name)) throw Error(src, at, $"unknown key \"{p.Name}\"");

        if (e.TryGetProperty("name", out var name))
        {
            if (name.ValueKind != JsonValueKind.String) throw Error(src, at, "\"name\" must be text");
            def.Name = name.GetString()!;
        }
        // Set after the name is read, and before the children are parsed, since they build their
        // own paths from it. An object without a name contributes "New Object".
        def.Path = parentPath.Length == 0 ? def.Name : parentPath + "/" + def.Name;
        at = $"object '{def.Path}'";
        def.Id = ReadId(e, src, at, ids);
        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(src, at, "\"active\" must be true or false");
            def.Active = active.GetBoolean();
        }
        if (e.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind == JsonValueKind.String)
            {
                def.Layer = ObjectLayers.NameToLayer(layer.GetString());
                // NameToLayer signals an unknown name with a negative number, which must not reach
                // the object's Layer.
                if (def.Layer < 0) throw Error(src, at, $"unknown layer \"{layer.GetString()}\"");
            }
            else if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) && (uint)l <= 31) def.Layer = l;
            else throw Error(src, at, "\"layer\" must be a layer name or a number 0..31");
        }
        if (e.TryGetProperty("tag", out var tag))
        {
            if (tag.ValueKind != JsonValueKind.String) throw Error(src, at, "\"tag\" must be text");
            def.Tag = tag.GetString()!;
        }
        if (e.TryGetProperty("position", out var pos)) def.Position = pos;
        if (e.TryGetProperty("rotation", out var rot)) def.Rotation = rot;
        if (e.TryGetProperty("scale", out var scale)) def.Scale = scale;

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Error(src, at, "\"components\" must be an array");
            int ci = 0;
            foreach (var c in comps.EnumerateArray()) def.Components.Add(ParseComponent(c, src, $"{at}, component {ci++}", ids));
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Error(src, at, "\"children\" must be an array");
            int ci = 0;
            foreach (var c in children.EnumerateArray()) def.Children.Add(ParseObject(c, src, def.Path, ci++, ids));
        }
        return def;
    }

    private static ComponentDef ParseComponent(JsonElement e, string src, string at, HashSet<int> ids)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(src, at, "a component must be a JSON object");
        foreach (var p in e.EnumerateObject())
            if (!s_componentKeys.Contains(p.Name)) throw Error(src, at, $"unknown key \"{p.Name}\"");
        if (!e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw Error(src, at, "a component needs a \"type\"");
        // Resolving at parse time means a misspelt or ambiguous type fails before any object
        // exists. It also ties Parse to the registry: a type must be registered before the file
        // naming it is parsed.
        if (!ComponentTypes.TryResolve(typeName.GetString()!, out var type, out var why)) throw Error(src, at, why!);
        var def = new ComponentDef { Type = type!, Id = ReadId(e, src, at, ids) };
        if (e.TryGetProperty("enabled", out var en))
        {
            if (en.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(src, at, "\"enabled\" must be true or false");
            def.Enabled = en.GetBoolean();
        }
        if (e.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw Error(src, at, "\"fields\" must be an object");
            foreach (var f in fields.EnumerateObject())
            {
                // Only the name is checked here. The value waits for the build, because a ref can
                // be followed only once the objects exist. SetField repeats the same FindMember
                // search, so both stages agree on which names are valid.
                if (FindMember(def.Type, f.Name) is null)
                    throw Error(src, at, $"{def.Type.Name} has no settable field or property \"{f.Name}\"");
                def.Fields.Add(new(f.Name, f.Value));
            }
        }
        return def;
    }

    /// <summary>
    /// Returns null when there is no id, which simply means nothing can refer to the item. An
    /// explicit null, a fraction or a number outside 32 bits is an error.
    /// </summary>
    private static int? ReadId(JsonElement e, string src, string at, HashSet<int> ids)
    {
        if (!e.TryGetProperty("id", out var id)) return null;
        if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out var v)) throw Error(src, at, "\"id\" must be an integer");
        if (!ids.Add(v)) throw Error(src, at, $"id {v} is used twice");
        return v;
    }

    /// <summary>
    /// Builds the document's objects: under <paramref name="parent"/> (keeping local values) or at the root
    /// of <paramref name="scene"/>. Nothing wakes until every object and field is in place. On error
    /// nothing is left behind and SceneFormatException is thrown.
    /// </summary>
    public static SceneObject[] Instantiate(SceneDocument document, Scene? scene = null, SceneNode? parent = null,
        IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(document);
        EngineState.AssertMainThread();
        // A private held scene keeps half-built objects out of the scenes in use. The destination
        // is touched only after Build returns, so a bad value in the file cannot leave part of it
        // there.
        var staging = new Scene("(building " + document.SourceName + ")", null) { IsHeld = true };
        var roots = Build(document, staging, resolver ?? SceneManager.AssetResolver);
        // A parent outranks the scene argument: with a parent given, the roots go under it,
        // whatever scene was passed. With neither, the manager's active scene for new objects is
        // used.
        var target = parent?.SceneObject.Scene ?? scene ?? SceneManager.ActiveSceneForNewObjects();
        foreach (var r in roots)
        {
            if (parent is not null) r.Node.SetParent(parent, worldPositionStays: false);
            else SceneManager.MoveRootToScene(r, target);
        }
        return roots;
    }

    /// <summary>Builds into a scene that is held (inactive) by the caller.</summary>
    internal static SceneObject[] Build(SceneDocument document, Scene heldScene, IAssetResolver? resolver)
    {
        // A fresh context per build: its id table holds the objects of this build alone, so two
        // copies of one template each refer to their own parts.
        var ctx = new BuildContext(document.SourceName, resolver);
        var roots = new List<SceneObject>();
        try
        {
            // Two passes. The first creates every object and component and fills the id table, the
            // second sets fields. A field of the first object can therefore refer to id 7 even if
            // that id belongs to the last object in the file.
            foreach (var def in document.Roots) roots.Add(CreateObject(def, heldScene, null, ctx));
            foreach (var (component, def, path) in ctx.PendingFields)
                foreach (var (fieldName, value) in def.Fields)
                    SetField(component, fieldName, value, ctx, $"object '{path}', {def.Type.Name}.{fieldName}");
        }
        catch (Exception e)
        {
            foreach (var r in roots) EngineObject.DestroyImmediate(r);
            // A SceneFormatException already names the file and place, so it passes unchanged.
            // Anything else, such as an exception from a component's constructor, is wrapped with
            // the file name, leaving callers one type to catch.
            if (e is SceneFormatException) throw;
            throw new SceneFormatException($"{document.SourceName}: {e.Message}", e);
        }
        return roots.ToArray();
    }

    private sealed class BuildContext
    {
        public BuildContext(string source, IAssetResolver? resolver)
        {
            Source = source;
            Resolver = resolver;
        }

        public string Source { get; }
        public IAssetResolver? Resolver { get; }
        public Dictionary<int, object> ById { get; } = new();
        /// <summary>
        /// Component, its definition and its object's path, in creation order: an object's own
        /// components come before those of its children. Fields are set in this order.
        /// </summary>
        public List<(Component, ComponentDef, string)> PendingFields { get; } = new();
    }

    /// <summary>
    /// Creates the object, its components and then its children, each linked to its parent before
    /// its transform is set, so the file's numbers are local to the parent. Component fields are
    /// only queued.
    /// </summary>
    private static SceneObject CreateObject(ObjectDef def, Scene held, SceneObject? parent, BuildContext ctx)
    {
        var o = new SceneObject(def.Name, held);
        if (parent is not null) o.Node.SetParent(parent.Node, worldPositionStays: false);
        o.Layer = def.Layer;
        o.Tag = def.Tag;
        string at = $"object '{def.Path}'";
        if (def.Position is { } p) o.Node.LocalPosition = (Vector3)ReadValue(p, typeof(Vector3), ctx, at + " position")!;
        if (def.Rotation is { } r) o.Node.LocalRotation = (Quaternion)ReadValue(r, typeof(Quaternion), ctx, at + " rotation")!;
        if (def.Scale is { } s) o.Node.LocalScale = (Vector3)ReadValue(s, typeof(Vector3), ctx, at + " scale")!;
        if (!def.Active) o.SetActive(false);
        if (def.Id is { } id) ctx.ById[id] = o;
        foreach (var cdef in def.Components)
        {
            var c = o.AddComponent(cdef.Type);
            c.Enabled = cdef.Enabled;
            if (cdef.Id is { } cid) ctx.ById[cid] = c;
            // The path travels along because the component definition does not hold it, and the
            // second pass needs it for error text.
            if (cdef.Fields.Count > 0) ctx.PendingFields.Add((c, cdef, def.Path));
        }
        foreach (var child in def.Children) CreateObject(child, held, o, ctx);
        return o;
    }

    // JSON is written in camelCase ("sizeDelta") while C# members are PascalCase: an exact match wins,
    // then the name with its first letter raised.
    private static MemberInfo? FindMember(Type type, string name)
    {
        // For "sizeDelta" this tries "sizeDelta" and then "SizeDelta". The length test comes
        // before name[0] because an empty key is valid JSON.
        var exact = FindMemberExact(type, name);
        if (exact is not null || name.Length == 0 || !char.IsLower(name[0])) return exact;
        return FindMemberExact(type, char.ToUpperInvariant(name[0]) + name[1..]);
    }

    private static MemberInfo? FindMemberExact(Type type, string name)
    {
        // Non-public members are included in the search because those marked with
        // SceneFieldAttribute may be set from a file; the conditions below turn away the unmarked
        // ones.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Climbs one class at a time, looking only at what each declares. That reaches private
        // marked fields of base classes, which reflection on the derived type does not return, and
        // lets a settable member in a derived class win over one of the same name further up.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, all | BindingFlags.DeclaredOnly);
            // Readonly and const fields are passed over. A name that fails here is still tried as
            // a property, then in the base class.
            if (f is not null && !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute))))
                return f;
            var p = t.GetProperty(name, all | BindingFlags.DeclaredOnly);
            if (p is not null && p.GetIndexParameters().Length == 0 && p.SetMethod is { } set &&
                (set.IsPublic || p.IsDefined(typeof(SceneFieldAttribute))))
                return p;
        }
        return null;
    }

    /// <summary>
    /// Writes through reflection into the object it is given. For a struct record, target is the
    /// boxed copy, so the change lands in the box that ReadRecord returns.
    /// </summary>
    private static void SetField(object target, string name, JsonElement value, BuildContext ctx, string at)
    {
        var member = FindMember(target.GetType(), name) ?? throw Error(ctx.Source, at, "no such field");
        switch (member)
        {
            case FieldInfo f:
                f.SetValue(target, ReadValue(value, f.FieldType, ctx, at));
                break;
            case PropertyInfo p:
                p.SetValue(target, ReadValue(value, p.PropertyType, ctx, at));
                break;
        }
    }

    /// <summary>
    /// Picks the reader by the member's type, never by the look of the JSON, so [1, 2, 3] becomes a
    /// Vector3, a Color, a rotation or a list depending on the field. JSON null is accepted for
    /// text, references, nullable types and class records; arrays, lists, numbers and vectors
    /// refuse it.
    /// </summary>
    private static object? ReadValue(JsonElement e, Type t, BuildContext ctx, string at)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            t = underlying;
        }
        try
        {
            if (t == typeof(string))
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw Error(ctx.Source, at, "expected text"),
                };
            // Tested ahead of IsPrimitive, because bool is a primitive too and ReadNumber would
            // refuse true and false.
            if (t == typeof(bool))
                return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Error(ctx.Source, at, "expected true or false");
            if (t.IsEnum) return ReadEnum(e, t, ctx, at);
            if (t.IsPrimitive || t == typeof(decimal)) return ReadNumber(e, t, ctx, at);
            if (t == typeof(Vector2)) { var v = Floats(e, 2, 2, ctx, at); return new Vector2(v[0], v[1]); }
            // Two numbers are enough: [5, 3] gives (5, 3, 0).
            if (t == typeof(Vector3)) { var v = Floats(e, 2, 3, ctx, at); return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f); }
            if (t == typeof(Vector4)) { var v = Floats(e, 4, 4, ctx, at); return new Vector4(v[0], v[1], v[2], v[3]); }
            if (t == typeof(Quaternion))
            {
                var v = Floats(e, 3, 4, ctx, at);
                // The count decides the meaning: three numbers are Euler angles, four are a
                // quaternion. The latter is scaled to length 1, so [0, 0, 2, 0] is stored as (0,
                // 0, 1, 0).
                return v.Length == 3 ? MathUtil.Euler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
            }
            if (t == typeof(Color)) return ReadColor(e, ctx, at);
            if (t == typeof(Rgba8)) return (Rgba8)ReadColor(e, ctx, at);
            if (t == typeof(Rect)) { var v = Floats(e, 4, 4, ctx, at); return new Rect(v[0], v[1], v[2], v[3]); }
            if (t == typeof(Vector2Int))
            {
                var v = Floats(e, 2, 2, ctx, at);
                // The numbers arrive as floats, and the cast below would silently cut 2.5 to 2, so
                // a fraction is refused first.
                if (v[0] != MathF.Floor(v[0]) || v[1] != MathF.Floor(v[1])) throw Error(ctx.Source, at, "expected whole numbers");
                return new Vector2Int((int)v[0], (int)v[1]);
            }
            // A node is reached through its object: the reference is read as a SceneObject, so the
            // id of an object or of any of its components works, and null stays null.
            if (t == typeof(SceneNode)) return (ReadReference(e, typeof(SceneObject), ctx, at) as SceneObject)?.Node;
            if (typeof(EngineObject).IsAssignableFrom(t)) return ReadReference(e, t, ctx, at);
            if (t.IsArray) return ReadArray(e, t.GetElementType()!, ctx, at);
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, t, ctx, at);
            return ReadRecord(e, t, ctx, at);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidOperationException)
        {
            // Gives conversion failures the file and field they came from. For example, 300 in a
            // byte field overflows in ReadNumber, and "ref": "x" makes TryGetInt32 throw
            // InvalidOperationException.
            throw Error(ctx.Source, at, ex.Message);
        }
    }

    private static object ReadEnum(JsonElement e, Type t, BuildContext ctx, string at)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Enum.TryParse(t, e.GetString(), ignoreCase: false, out var v) && v is not null) return v;
            throw Error(ctx.Source, at, $"\"{e.GetString()}\" is not a {t.Name}");
        }
        // A number is taken without looking for a member of that value, so combined flags can be
        // written: 3 sets the bits of 1 and 2.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) return Enum.ToObject(t, n);
        throw Error(ctx.Source, at, $"expected a {t.Name} name or number");
    }

    private static object ReadNumber(JsonElement e, Type t, BuildContext ctx, string at)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Error(ctx.Source, at, "expected a number");
        if (t == typeof(float)) return e.GetSingle();
        if (t == typeof(double)) return e.GetDouble();
        if (t == typeof(decimal)) return e.GetDecimal();
        if (t == typeof(int)) return e.TryGetInt32(out var i) ? i : throw Error(ctx.Source, at, "expected a 32-bit integer");
        if (t == typeof(long)) return e.TryGetInt64(out var l) ? l : throw Error(ctx.Source, at, "expected a 64-bit integer");
        // The remaining integer types go through long, and ChangeType checks the range: 200 fits a
        // byte, while -1 throws OverflowException, which ReadValue reports. A fraction such as 2.5
        // already fails TryGetInt64.
        if (e.TryGetInt64(out var any)) return Convert.ChangeType(any, t, CultureInfo.InvariantCulture);
        throw Error(ctx.Source, at, $"expected an integer for {t.Name}");
    }

    /// <summary>
    /// Reads [x, y, ...] or {"x": ..., "y": ...} into between min and max floats; callers look at
    /// the length to see whether the optional last one was given.
    /// </summary>
    private static float[] Floats(JsonElement e, int min, int max, BuildContext ctx, string at)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int n = e.GetArrayLength();
            if (n < min || n > max) throw Error(ctx.Source, at, min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
            var v = new float[n];
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw Error(ctx.Source, at, "expected numbers");
                v[i++] = x.GetSingle();
            }
            return v;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            string[] names = max == 4 ? ["x", "y", "z", "w"] : ["x", "y", "z"];
            var list = new List<float>();
            foreach (var name in names.Take(max))
            {
                if (e.TryGetProperty(name, out var x))
                {
                    if (x.ValueKind != JsonValueKind.Number) throw Error(ctx.Source, at, $"\"{name}\" must be a number");
                    list.Add(x.GetSingle());
                }
                else if (list.Count < min) list.Add(0f);
            }
            return list.ToArray();
        }
        throw Error(ctx.Source, at, "expected an array of numbers");
    }

    private static Color ReadColor(JsonElement e, BuildContext ctx, string at)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHtml(e.GetString(), out var c) ? c : throw Error(ctx.Source, at, "expected a colour like \"#RRGGBB\" or \"#RRGGBBAA\"");
        var v = Floats(e, 3, 4, ctx, at);
        // Without a fourth number the colour is opaque: [1, 0.5, 0] gets alpha 1.
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    /// <summary>
    /// Follows a ref through the id table or hands an asset path to the resolver. With both keys
    /// present, ref is used. The table must be complete by then, which Build ensures by setting
    /// fields in its second pass.
    /// </summary>
    private static object? ReadReference(JsonElement e, Type t, BuildContext ctx, string at)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) throw Error(ctx.Source, at, "expected null, {\"ref\": id} or {\"asset\": \"path\"}");
        if (e.TryGetProperty("ref", out var r))
        {
            if (!r.TryGetInt32(out var id)) throw Error(ctx.Source, at, "\"ref\" must be an integer id");
            if (!ctx.ById.TryGetValue(id, out var target)) throw Error(ctx.Source, at, $"no object or component with id {id} in this file");
            // An exact fit comes first, then object to component of the wanted type, then
            // component to its owning object. A ref to one component does not lead to a sibling:
            // that ends in the type error below.
            if (t.IsInstanceOfType(target)) return target;
            if (target is SceneObject so && typeof(Component).IsAssignableFrom(t))
                return so.GetComponent(t) ?? throw Error(ctx.Source, at, $"object {id} ('{so.Name}') has no {t.Name}");
            if (target is Component c && t == typeof(SceneObject)) return c.SceneObject;
            throw Error(ctx.Source, at, $"id {id} is a {target.GetType().Name}, not a {t.Name}");
        }
        if (e.TryGetProperty("asset", out var a))
        {
            if (a.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(a.GetString()))
                throw Error(ctx.Source, at, "\"asset\" must be a path");
            var path = a.GetString()!;
            // A build without a resolver is fine until a field actually names an asset.
            if (ctx.Resolver is null) throw Error(ctx.Source, at, $"asset \"{path}\" cannot be resolved: no asset resolver is set");
            var asset = ctx.Resolver.Resolve(path, t);
            if (asset is null)
            {
                // A missing asset only warns and yields null, so the rest of the scene still
                // loads; in a list the null keeps its position. An asset of the wrong type, by
                // contrast, stops the build.
                EngineLog.LogWarning($"{ctx.Source}: {at}: asset \"{path}\" ({t.Name}) not found; left empty");
                return null;
            }
            if (!t.IsInstanceOfType(asset)) throw Error(ctx.Source, at, $"asset \"{path}\" is a {asset.GetType().Name}, not a {t.Name}");
            return asset;
        }
        throw Error(ctx.Source, at, "expected {\"ref\": id} or {\"asset\": \"path\"}");
    }

    private static Array ReadArray(JsonElement e, Type element, BuildContext ctx, string at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(ctx.Source, at, "expected an array");
        var arr = Array.CreateInstance(element, e.GetArrayLength());
        int i = 0;
        // Arguments are evaluated left to right, so the error label and the slot both use i before
        // it grows.
        foreach (var x in e.EnumerateArray()) arr.SetValue(ReadValue(x, element, ctx, $"{at}[{i}]"), i++);
        return arr;
    }

    private static IList ReadList(JsonElement e, Type listType, BuildContext ctx, string at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(ctx.Source, at, "expected an array");
        var element = listType.GetGenericArguments()[0];
        // A new list replaces whatever the component's constructor put in the field; entries are
        // not merged. An empty JSON array therefore clears a default list.
        var list = (IList)Activator.CreateInstance(listType)!;
        int i = 0;
        foreach (var x in e.EnumerateArray()) list.Add(ReadValue(x, element, ctx, $"{at}[{i++}]"));
        return list;
    }

    /// <summary>
    /// Last resort of ReadValue, for plain classes and structs. Keys left out keep the defaults of
    /// a newly created record, not the values of the record the field held before.
    /// </summary>
    private static object? ReadRecord(JsonElement e, Type t, BuildContext ctx, string at)
    {
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
        if (e.ValueKind != JsonValueKind.Object) throw Error(ctx.Source, at, $"expected an object for {t.Name}");
        // Such types cannot be created from keys alone. A field declared as an interface ends here
        // too, even if a List would fit it.
        if (t.IsAbstract || t.IsInterface || (!t.IsValueType && t.GetConstructor(Type.EmptyTypes) is null) ||
            typeof(Delegate).IsAssignableFrom(t))
            throw Error(ctx.Source, at, $"{t.Name} cannot be written in a scene file");
        var record = Activator.CreateInstance(t)!;
        foreach (var p in e.EnumerateObject())
        {
            // Parse checks only a component's own field names, so names inside records are first
            // checked here, during the build. Each level lengthens the label, as in
            // "Camera.settings.size".
            if (FindMember(t, p.Name) is null) throw Error(ctx.Source, at, $"{t.Name} has no settable field or property \"{p.Name}\"");
            SetField(record, p.Name, p.Value, ctx, $"{at}.{p.Name}");
        }
        return record;
    }

    private static SceneFormatException Error(string src, string at, string what) => new($"{src}: {at}: {what}");
}
