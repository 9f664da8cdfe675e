/*
 * Turns JSON text into nodes and components in two passes. Read and ReadScene parse the text, then
 * BuildNode walks it depth first, creating each node, its components and its children, while
 * BuildComponent converts plain values and queues references in pendingRefs. ResolveRefs fills the
 * queued members once the whole tree exists, so a reference may point to a node that comes later
 * in the text. The source name and the pending list are instance state that Parse resets, so a
 * reader must finish one read before it starts another.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Engine.Scenes;

/// <summary>
/// Builds node trees from JSON:
/// <code>
/// { "name": "Coin", "active": true, "layer": 0,
///   "position": [0, 1, 0], "rotation": [0, 90, 0] (Euler degrees) or [x, y, z, w], "scale": [1, 1, 1],
///   (vectors may also be written { "x": 0, "y": 1, "z": 0 })
///   "components": [ { "type": "UiImage", "Color": "#ff8800", "FillAmount": 0.5 } ],
///   "children": [ ... ] }
/// </code>
/// Component values are set on public fields (or settable properties) by name, exact first, then ignoring case;
/// whatever the file leaves out keeps the constructor's default. A field may point into the same tree with
/// <c>{ "ref": "Child/Grandchild", "component": "UiButton" }</c> (the path is from the template's root; "" is the root).
/// An unknown component type or a bad value is a logged error and is skipped.
/// </summary>
public sealed class TemplateReader
{
    readonly ComponentRegistry registry;
    readonly JsonSerializerOptions jsonOptions;
    /// <summary>
    /// References wait here because their target may be a child or later sibling that has not been
    /// built yet. Where is the label for log messages. ResolveRefs empties the list after each
    /// tree.
    /// </summary>
    readonly List<(Component Owner, MemberInfo Member, JsonElement Value, string Where)> pendingRefs = [];
    string source = "";

    public TemplateReader(ComponentRegistry? registry = null, JsonSerializerOptions? jsonOptions = null)
    {
        // The JSON options matter only for types that TryConvert has no case of its own for; the
        // registry creates components and looks up the type named in a reference.
        this.registry = registry ?? ComponentRegistry.Shared;
        this.jsonOptions = jsonOptions ?? Storage.JsonRecords.Options;
    }

    /// <summary>Builds the tree as a root of <paramref name="scene"/>; null (logged) when the text is not a template.</summary>
    public Node? Read(string json, Scene scene, string sourceName = "template")
    {
        using var doc = Parse(json, "template", sourceName);
        if (doc == null) return null;
        // The elements read from the document's buffers, so the document has to stay undisposed
        // until the tree is built.
        var root = BuildNode(doc.RootElement, null, scene, "");
        ResolveRefs(root);
        return root;
    }

    /// <summary>
    /// Builds a scene file into <paramref name="scene"/>: either <c>{ "roots": [ node, ... ] }</c> or a single node.
    /// Null (logged) when the text is not a scene.
    /// </summary>
    public List<Node>? ReadScene(string json, Scene scene, string sourceName = "scene")
    {
        using var doc = Parse(json, "scene", sourceName);
        if (doc == null) return null;
        var rootElement = doc.RootElement;
        var roots = new List<Node>();
        if (!rootElement.TryGetProperty("roots", out var list))
        {
            // Without a "roots" key the whole object is taken as one node, so { "name": "Coin" }
            // gives a list of one.
            roots.Add(Build(rootElement, scene));
            return roots;
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"scene {sourceName}: \"roots\" must be an array");
            return null;
        }
        foreach (var r in list.EnumerateArray())
        {
            // A root that is not an object is logged and left out, so the result can be shorter
            // than the array, or empty.
            if (r.ValueKind == JsonValueKind.Object) roots.Add(Build(r, scene));
            else Log.Error($"scene {sourceName}: a root must be an object");
        }
        return roots;
    }

    /// <summary>
    /// References are resolved straight after each root, so a path in a scene file is looked up
    /// inside its own root and cannot reach a sibling root. Since ResolveRefs clears the list, one
    /// root's entries are not resolved against the next.
    /// </summary>
    Node Build(JsonElement e, Scene scene)
    {
        var node = BuildNode(e, null, scene, "");
        ResolveRefs(node);
        return node;
    }

    /// <summary>The parsed document when it is a JSON object; null (logged) otherwise.</summary>
    JsonDocument? Parse(string json, string kind, string sourceName)
    {
        source = sourceName;
        // If an earlier read ended in an exception, its entries could still be here and would be
        // resolved against the new tree.
        pendingRefs.Clear();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            Log.Error($"{kind} {sourceName}: not valid JSON: {ex.Message}");
            return null;
        }
        // On success the caller owns the document and must dispose it. Other kinds are turned away
        // because TryGetProperty, which the builders call on the root, throws unless the element
        // is an object.
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        doc.Dispose();
        Log.Error($"{kind} {sourceName}: the root must be an object");
        return null;
    }

    /// <summary>
    /// Applies the node's own settings first, then its components, then its children, so a
    /// component is attached before the descendants of its node exist. An empty path marks the
    /// root.
    /// </summary>
    Node BuildNode(JsonElement e, Node? parent, Scene scene, string path)
    {
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Node";
        var node = parent == null ? new Node(name, scene) : new Node(name, parent);
        // The root is logged by its name and a deeper node by its path below the root, which is
        // the form a "ref" uses.
        var where = path.Length == 0 ? name : path;

        if (e.TryGetProperty("active", out var a))
        {
            if (a.ValueKind is JsonValueKind.True or JsonValueKind.False) node.SetActive(a.GetBoolean());
            else Log.Error($"template {source}: {where}: \"active\" must be true or false");
        }
        if (e.TryGetProperty("layer", out var l))
        {
            if (l.TryGetInt32(out var layer)) node.Layer = layer;
            else Log.Error($"template {source}: {where}: \"layer\" must be an integer");
        }
        if (e.TryGetProperty("position", out var p))
        {
            if (TryVector(p, 3, out var v)) node.LocalPosition = new Vector3(v[0], v[1], v[2]);
            else Log.Error($"template {source}: {where}: bad position");
        }
        if (e.TryGetProperty("rotation", out var r))
        {
            // TryVector demands an exact count, so four values can only be a quaternion and three
            // only Euler degrees. Normalizing turns [0, 0, 0, 2] into the identity (0, 0, 0, 1).
            if (TryVector(r, 4, out var q)) node.LocalRotation = Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
            else if (TryVector(r, 3, out var eu)) node.LocalRotation = Quat.Euler(eu[0], eu[1], eu[2]);
            else Log.Error($"template {source}: {where}: bad rotation");
        }
        if (e.TryGetProperty("scale", out var s))
        {
            // A lone number scales all axes alike: 2 gives (2, 2, 2).
            if (TryVector(s, 3, out var v)) node.LocalScale = new Vector3(v[0], v[1], v[2]);
            else if (s.ValueKind == JsonValueKind.Number && s.TryGetSingle(out var k)) node.LocalScale = new Vector3(k);
            else Log.Error($"template {source}: {where}: bad scale");
        }

        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (var c in comps.EnumerateArray()) BuildComponent(c, node, where);

        if (e.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
        {
            foreach (var k in kids.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Object)
                {
                    Log.Error($"template {source}: {where}: a child must be an object");
                    continue;
                }
                // Must follow the same naming rule as the top of BuildNode, or logged paths would
                // differ from the real node names. The root's name is left out: its child "Panel"
                // has the path "Panel", and a child "Icon" of that has "Panel/Icon".
                var childName = k.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString()! : "Node";
                BuildNode(k, node, scene, path.Length == 0 ? childName : path + "/" + childName);
            }
        }
        return node;
    }

    /// <summary>
    /// Creates one component, fills it from the remaining keys and only then attaches it. Plain
    /// values are therefore in place when AddComponent runs, while reference members still hold
    /// their defaults until ResolveRefs.
    /// </summary>
    void BuildComponent(JsonElement e, Node node, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            Log.Error($"template {source}: {where}: a component needs a \"type\"");
            return;
        }
        var typeName = t.GetString()!;
        Component c;
        // An exception during creation costs only this component; the node and its other
        // components are still built.
        try
        {
            if (!registry.TryCreate(typeName, out c))
            {
                Log.Error($"template {source}: {where}: unknown component type \"{typeName}\"; skipped");
                return;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"template {source}: {where}: cannot create {typeName}: {ex.Message}; skipped");
            return;
        }

        foreach (var prop in e.EnumerateObject())
        {
            if (prop.NameEquals("type")) continue;
            // Set directly, since FindMember passes over properties declared on Component. The key
            // must be lowercase, and a value other than true or false falls through to the member
            // lookup.
            if (prop.NameEquals("enabled") && prop.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                c.Enabled = prop.Value.GetBoolean();
                continue;
            }
            var member = FindMember(c.GetType(), prop.Name);
            var label = $"{where}: {typeName}.{prop.Name}";
            if (member == null)
            {
                Log.Warning($"template {source}: {label}: no such field; ignored");
                continue;
            }
            if (IsReference(prop.Value))
            {
                // Clone detaches the value from the parsed document, so the queued entry does not
                // depend on when that document is disposed.
                pendingRefs.Add((c, member, prop.Value.Clone(), label));
                continue;
            }
            var type = MemberType(member);
            if (TryConvert(prop.Value, type, out var value, out var error)) SetMember(c, member, value, label);
            else Log.Error($"template {source}: {label}: {error}; keeps its default");
        }
        node.AddComponent(c);
    }

    /// <summary>
    /// The first item decides whether an array is a list of references; TryResolve checks the items
    /// one by one later. An empty array is not such a list and goes through TryConvert, which makes
    /// an empty collection for an array or list member.
    /// </summary>
    static bool IsReference(JsonElement v) => v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out _)
        || v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > 0 && v[0].ValueKind == JsonValueKind.Object && v[0].TryGetProperty("ref", out _);

    /// <summary>
    /// A single reference that fails leaves its member untouched. In a list, a failed item is
    /// logged and becomes null so that the others keep their index: three references with a bad
    /// second one give [a, null, c].
    /// </summary>
    void ResolveRefs(Node root)
    {
        foreach (var (owner, member, value, label) in pendingRefs)
        {
            var type = MemberType(member);
            if (value.ValueKind == JsonValueKind.Object)
            {
                if (TryResolve(root, value, type, label, out var target)) SetMember(owner, member, target, label);
                continue;
            }
            var elem = ElementType(type);
            if (elem == null)
            {
                Log.Error($"template {source}: {label}: a list of references needs an array or list field");
                continue;
            }
            var items = new List<object?>();
            foreach (var v in value.EnumerateArray())
                items.Add(TryResolve(root, v, elem, label, out var target) ? target : null);
            SetMember(owner, member, MakeCollection(type, elem, items), label);
        }
        pendingRefs.Clear();
    }

    /// <summary>
    /// True with a null target means the item was an explicit null; false means the failure has
    /// already been logged.
    /// </summary>
    bool TryResolve(Node root, JsonElement v, Type wanted, string label, out object? target)
    {
        target = null;
        if (v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
        {
            Log.Error($"template {source}: {label}: a reference must be {{ \"ref\": \"path\" }}");
            return false;
        }
        var node = FindPath(root, r.GetString()!);
        if (node == null)
        {
            Log.Error($"template {source}: {label}: no node at \"{r.GetString()}\"");
            return false;
        }
        // A field that can hold a Node receives the node itself, unless "component" asks for one
        // of its components.
        if (wanted.IsAssignableFrom(typeof(Node)) && !v.TryGetProperty("component", out _))
        {
            target = node;
            return true;
        }
        // A "component" string names the type to look for; without it the field's own type is
        // used, so a UiButton field needs only { "ref": "Menu/Start" }. A type the field cannot
        // hold is refused before the search.
        var compType = v.TryGetProperty("component", out var cn) && cn.ValueKind == JsonValueKind.String
            ? registry.Find(cn.GetString()!) : wanted;
        if (compType == null || !wanted.IsAssignableFrom(compType))
        {
            Log.Error($"template {source}: {label}: component type does not fit the field");
            return false;
        }
        // The first match in the order of Components wins, and a derived type counts as a match.
        foreach (var c in node.Components)
        {
            if (compType.IsInstanceOfType(c))
            {
                target = c;
                return true;
            }
        }
        Log.Error($"template {source}: {label}: \"{r.GetString()}\" has no {compType.Name}");
        return false;
    }

    static Node? FindPath(Node root, string path)
    {
        // Split would turn an empty path into one empty segment and search for a child with no
        // name. Otherwise each segment is one step down: "Panel/Icon" finds Panel under the root,
        // then Icon under Panel.
        if (path.Length == 0) return root;
        var n = root;
        foreach (var part in path.Split('/'))
        {
            n = n.Find(part);
            if (n == null) return null;
        }
        return n;
    }

    // ---- members ----

    static MemberInfo? FindMember(Type type, string name)
    {
        // Exact spelling is tried before any case, and a field before a property, so members
        // differing only in case stay reachable by their own names. Readonly fields, properties
        // without a public setter and properties declared on Component are passed over.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var f = type.GetField(name, flags);
        if (f != null && !f.IsInitOnly) return f;
        var p = type.GetProperty(name, flags);
        if (p is { CanWrite: true } && p.SetMethod!.IsPublic && p.DeclaringType != typeof(Component)) return p;
        f = type.GetField(name, flags | BindingFlags.IgnoreCase);
        if (f != null && !f.IsInitOnly) return f;
        p = type.GetProperty(name, flags | BindingFlags.IgnoreCase);
        if (p is { CanWrite: true } && p.SetMethod!.IsPublic && p.DeclaringType != typeof(Component)) return p;
        return null;
    }

    static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    void SetMember(object target, MemberInfo m, object? value, string label)
    {
        // Reflection wraps an exception from a property setter in TargetInvocationException, so
        // the inner message tells the real cause. A value of the wrong type raises
        // ArgumentException. Other exceptions go on to the caller.
        try
        {
            if (m is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)m).SetValue(target, value);
        }
        catch (Exception ex) when (ex is ArgumentException or TargetInvocationException)
        {
            Log.Error($"template {source}: {label}: {(ex.InnerException ?? ex).Message}; keeps its default");
        }
    }

    /// <summary>
    /// Accepts arrays and List&lt;T&gt; itself, not types derived from it or interfaces. On null,
    /// ResolveRefs logs an error, while TryConvert goes on to the JSON serializer.
    /// </summary>
    static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// The items arrive as plain objects, so the collection is created with the member's real type;
    /// SetMember could not store a List&lt;object&gt; in a List&lt;int&gt; field. The type must be
    /// one that ElementType accepts.
    /// </summary>
    static object MakeCollection(Type type, Type elem, List<object?> items)
    {
        if (type.IsArray)
        {
            var arr = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(type)!;
        foreach (var i in items) list.Add(i);
        return list;
    }

    // ---- values ----

    bool TryConvert(JsonElement v, Type type, out object? value, out string error)
    {
        value = null;
        error = "";
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            // An explicit null is a successful conversion here, so it overwrites the constructor's
            // default. Any other value for an int? is then converted as an int.
            if (v.ValueKind == JsonValueKind.Null) return true;
            type = nullable;
        }

        if (type == typeof(float))
        {
            // A number such as 1e39 overflows to infinity as a float, which IsFinite rejects.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) { value = f; return true; }
            return Fail(out error, "expected a number", v);
        }
        if (type == typeof(double))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)) { value = d; return true; }
            return Fail(out error, "expected a number", v);
        }
        if (type == typeof(int))
        {
            // Fractions and overflow fail: neither 1.5 nor 3000000000 is read as an int.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) { value = i; return true; }
            return Fail(out error, "expected an integer", v);
        }
        if (type == typeof(long))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var i)) { value = i; return true; }
            return Fail(out error, "expected an integer", v);
        }
        if (type == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
            return Fail(out error, "expected true or false", v);
        }
        if (type == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) { value = v.GetString(); return true; }
            if (v.ValueKind == JsonValueKind.Null) return true;
            return Fail(out error, "expected a string", v);
        }
        if (type.IsEnum)
        {
            // Enum.TryParse also accepts numeric text such as "99", so IsDefined is needed to
            // refuse values that the enum does not declare.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: true, out var en) && Enum.IsDefined(type, en!)) { value = en; return true; }
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && Enum.IsDefined(type, Enum.ToObject(type, n))) { value = Enum.ToObject(type, n); return true; }
            return Fail(out error, $"not a {type.Name}", v);
        }
        if (type == typeof(Vector2))
        {
            if (TryVector(v, 2, out var c)) { value = new Vector2(c[0], c[1]); return true; }
            return Fail(out error, "expected [x, y]", v);
        }
        if (type == typeof(Vector3))
        {
            if (TryVector(v, 3, out var c)) { value = new Vector3(c[0], c[1], c[2]); return true; }
            return Fail(out error, "expected [x, y, z]", v);
        }
        if (type == typeof(Vector4))
        {
            if (TryVector(v, 4, out var c)) { value = new Vector4(c[0], c[1], c[2], c[3]); return true; }
            return Fail(out error, "expected [x, y, z, w]", v);
        }
        if (type == typeof(Quaternion))
        {
            if (TryVector(v, 4, out var c)) { value = Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3])); return true; }
            if (TryVector(v, 3, out var eu)) { value = Quat.Euler(eu[0], eu[1], eu[2]); return true; }
            return Fail(out error, "expected [x, y, z, w] or Euler [x, y, z]", v);
        }
        if (type == typeof(ColorF) || type == typeof(Color32))
        {
            // Both colour types share one parser, which yields a ColorF that is converted when the
            // member is a Color32.
            if (!TryColor(v, out var col)) return Fail(out error, "expected a colour: [r, g, b(, a)] in 0..1 or \"#rrggbb(aa)\"", v);
            value = type == typeof(ColorF) ? col : col.ToColor32();
            return true;
        }
        if (type == typeof(Sprite) && v.ValueKind == JsonValueKind.String)
        {
            var texture = v.GetString()!;
            // The text is kept as the texture and its bare file name becomes the first argument:
            // "ui/coin.png" gives "coin" and "ui/coin.png".
            value = new Sprite(Path.GetFileNameWithoutExtension(texture), texture);
            return true;
        }
        var elem = ElementType(type);
        if (elem != null && v.ValueKind == JsonValueKind.Array)
        {
            var items = new List<object?>();
            int index = 0;
            foreach (var item in v.EnumerateArray())
            {
                // Each item goes through TryConvert again, and one bad item fails the whole list.
                // For a List<int>, [1, 2, "x"] gives the error: item 2: expected an integer, got
                // "x".
                if (!TryConvert(item, elem, out var x, out var e))
                {
                    error = $"item {index}: {e}";
                    return false;
                }
                items.Add(x);
                index++;
            }
            value = MakeCollection(type, elem, items);
            return true;
        }
        try
        {
            // Remaining types go to the serializer, whose options then set the accepted form. The
            // listed exceptions become an error text, so the caller can log them and go on with
            // the next member.
            value = v.Deserialize(type, jsonOptions);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = $"cannot read a {type.Name}: {ex.Message}";
            return false;
        }
    }

    /// <summary>
    /// Returns false so that a caller can set the error and leave in one statement. Text beyond 40
    /// characters is cut to keep the log line short.
    /// </summary>
    static bool Fail(out string error, string what, JsonElement got)
    {
        var raw = got.GetRawText();
        error = $"{what}, got {(raw.Length > 40 ? raw[..40] + "…" : raw)}";
        return false;
    }

    /// <summary>
    /// The index here is the index in the array that TryVector fills, so the order must stay x, y,
    /// z, w.
    /// </summary>
    static readonly string[] AxisNames = ["x", "y", "z", "w"];

    /// <summary>[x, y, ...] or { "x": .., "y": .., ... } with exactly <paramref name="n"/> components.</summary>
    static bool TryVector(JsonElement v, int n, out float[] c)
    {
        c = new float[n];
        if (v.ValueKind == JsonValueKind.Object)
        {
            int count = 0;
            // Counting first refuses extra keys, and the name lookups below refuse missing ones.
            // Together they also rule out duplicates: { "x": 1, "x": 2 } has two entries but no
            // "y".
            foreach (var _ in v.EnumerateObject()) count++;
            if (count != n) return false;
            for (int i = 0; i < n; i++)
                if (!v.TryGetProperty(AxisNames[i], out var a) || a.ValueKind != JsonValueKind.Number || !a.TryGetSingle(out c[i]) || !float.IsFinite(c[i])) return false;
            return true;
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) return false;
        for (int i = 0; i < n; i++)
            if (v[i].ValueKind != JsonValueKind.Number || !v[i].TryGetSingle(out c[i]) || !float.IsFinite(c[i])) return false;
        return true;
    }

    static bool TryColor(JsonElement v, out ColorF c)
    {
        c = default;
        // Numeric forms come first, and TryVector also lets a colour be written as an object with
        // x, y, z and w. Only text goes on to the hex parser.
        if (TryVector(v, 4, out var q)) { c = new ColorF(q[0], q[1], q[2], q[3]); return true; }
        if (TryVector(v, 3, out var t)) { c = new ColorF(t[0], t[1], t[2]); return true; }
        if (v.ValueKind != JsonValueKind.String) return false;
        var s = v.GetString()!.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex)) return false;
        // Six digits get an opaque alpha, so both lengths unpack alike: "#ff8800" becomes
        // 0xFF8800FF, giving red 1, green 136/255, blue 0 and alpha 1.
        if (s.Length == 6) hex = (hex << 8) | 0xFF;
        c = new ColorF((hex >> 24) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
        return true;
    }
}
