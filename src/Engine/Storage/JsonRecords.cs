using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Ragsprint.Engine.Core;

namespace Ragsprint.Engine.Storage;

/// <summary>
/// JSON for plain data records: keyed by field name, in declaration order (base class first),
/// invariant numbers, unknown keys ignored, missing keys and explicit nulls keep the constructor's defaults.
/// Members are the public fields (and non-public ones marked [JsonInclude]), then the settable properties;
/// get-only properties are views of fields and are left out unless marked [JsonInclude].
/// Vectors and quaternions are objects with lowercase x, y, z (w).
/// </summary>
public static class JsonRecords
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };

    static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>A fresh, unlocked copy of the options, for callers that add converters of their own.</summary>
    public static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.Strict,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            // Output goes to files, never into HTML: keep non-ASCII text (names such as "ガラスが割れる3") readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsInDeclarationOrder } },
        };
        foreach (var c in VectorJsonConverters.All) o.Converters.Add(c);
        o.Converters.Add(new FiniteDoubleConverter());
        o.Converters.Add(new FiniteSingleConverter());
        return o;
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses <paramref name="json"/>; throws <see cref="JsonException"/> on bad text. Null when the text is "null".</summary>
    public static T? Deserialize<T>(string json)
    {
        var node = JsonNode.Parse(json, NodeOptions, DocumentOptions);
        if (node == null) return default;
        StripNullMembers(node);
        return node.Deserialize<T>(Options);
    }

    /// <summary>
    /// Parses like <see cref="Deserialize{T}"/>, but a member whose value cannot be read (a wrong type, a number out of range)
    /// is dropped, so its field keeps the default, and is added to <paramref name="dropped"/> as "path: text";
    /// every other member is kept. Throws <see cref="JsonException"/> only when the text itself is not JSON.
    /// </summary>
    public static T? DeserializeSalvaging<T>(string json, List<string> dropped)
    {
        var node = JsonNode.Parse(json, NodeOptions, DocumentOptions);
        if (node == null) return default;
        StripNullMembers(node);
        while (true)
        {
            try
            {
                return node.Deserialize<T>(Options);
            }
            catch (JsonException ex) when (ex.Path != null && RemoveAt(node, ex.Path) is { } removed)
            {
                dropped.Add(removed);
            }
        }
    }

    /// <summary>Removes the deepest object member on <paramref name="path"/> ("$.men[1].color"); returns "path: text", or null when none is there.</summary>
    static string? RemoveAt(JsonNode root, string path)
    {
        JsonObject? owner = null;
        string? name = null;
        string shown = "$";
        string ownerPath = "";
        JsonNode? at = root;
        foreach (var step in ParsePath(path))
        {
            if (at == null) break;
            if (step.Name != null && at is JsonObject obj && obj.TryGetPropertyValue(step.Name, out var child))
            {
                owner = obj;
                name = step.Name;
                ownerPath = shown;
                shown += "." + step.Name;
                at = child;
            }
            else if (step.Name == null && at is JsonArray arr && step.Index < arr.Count)
            {
                shown += $"[{step.Index}]";
                at = arr[step.Index];
            }
            else break;
        }
        if (owner == null || name == null) return null;
        string text = owner[name]?.ToJsonString() ?? "null";
        owner.Remove(name);
        return $"{ownerPath}.{name}: {(text.Length > 200 ? text[..200] + "..." : text)}";
    }

    static IEnumerable<(string? Name, int Index)> ParsePath(string path)
    {
        int i = path.StartsWith('$') ? 1 : 0;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                int end = path.IndexOfAny(['.', '['], i + 1);
                if (end < 0) end = path.Length;
                yield return (path[(i + 1)..end], 0);
                i = end;
            }
            else if (path[i] == '[')
            {
                int end = path.IndexOf(']', i);
                if (end < 0) yield break;
                string inner = path[(i + 1)..end];
                if (inner.StartsWith('\'')) yield return (inner.Trim('\''), 0);
                else if (int.TryParse(inner, out int n)) yield return (null, n);
                else yield break;
                i = end + 1;
            }
            else yield break;
        }
    }

    /// <summary>
    /// Parses without throwing: bad or empty text, or a top-level null, logs at exception level
    /// (prefixed with <paramref name="context"/>) and returns false.
    /// </summary>
    public static bool TryDeserialize<T>(string? json, [NotNullWhen(true)] out T? value, string context = "") where T : class
    {
        value = null;
        string prefix = context.Length > 0 ? context + ": " : "";
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Exception(prefix + "no JSON text for " + typeof(T).Name);
            return false;
        }
        try
        {
            value = Deserialize<T>(json);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Log.Write(LogLevel.Exception, prefix + ex.GetType().Name + ": " + ex.Message, ex.StackTrace);
            return false;
        }
        if (value == null)
        {
            Log.Exception(prefix + "JSON null is no " + typeof(T).Name);
            return false;
        }
        return true;
    }

    /// <summary>Serializes without throwing: a failure (for example a NaN) logs at exception level and returns false.</summary>
    public static bool TrySerialize<T>(T value, [NotNullWhen(true)] out string? json, string context = "")
    {
        try
        {
            json = Serialize(value);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            string prefix = context.Length > 0 ? context + ": " : "";
            Log.Write(LogLevel.Exception, prefix + ex.GetType().Name + ": " + ex.Message, ex.StackTrace);
            json = null;
            return false;
        }
    }

    /// <summary>An object member whose value is null is dropped, so the field keeps its default.</summary>
    static void StripNullMembers(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                List<string>? nulls = null;
                foreach (var (key, child) in obj)
                {
                    if (child == null) (nulls ??= []).Add(key);
                    else StripNullMembers(child);
                }
                if (nulls != null) foreach (var k in nulls) obj.Remove(k);
                break;
            case JsonArray arr:
                foreach (var child in arr) if (child != null) StripNullMembers(child);
                break;
        }
    }

    static void FieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var kept = new List<(JsonPropertyInfo Prop, int Depth, int Token, int Index)>();
        for (int i = 0; i < info.Properties.Count; i++)
        {
            var p = info.Properties[i];
            var member = p.AttributeProvider as MemberInfo;
            if (member is PropertyInfo { CanWrite: false } && member.GetCustomAttribute<JsonIncludeAttribute>() == null) continue;
            kept.Add((p, member?.DeclaringType is { } t ? Depth(t) : 0, member?.MetadataToken ?? 0, i));
        }
        kept.Sort((a, b) =>
        {
            int c = a.Prop.Order.CompareTo(b.Prop.Order);
            if (c == 0) c = a.Depth.CompareTo(b.Depth);
            if (c == 0) c = a.Token.CompareTo(b.Token);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        info.Properties.Clear();
        foreach (var k in kept) info.Properties.Add(k.Prop);
    }

    static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) d++;
        return d;
    }
}
