/*
 * Turns template JSON into a GameObject tree in three stages. Resolve first merges inherited
 * parents as plain JSON, so the building code sees one complete description. A loader created for
 * this one call then walks it: BuildNode recurses through children, while AddComponent and
 * SetMember fill components through SerializedMembers and ValueConverter. References to objects of
 * the tree wait in _deferred until Load runs them at the end, when their targets exist. The where
 * text handed down names the place in error messages, such as #/Sprite.BoxCollider2D.size.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Content;

/// <summary>
/// Builds a template object tree (outside any host) from its JSON description:
/// <code>
/// { "name": "Core", "tag": "Block", "layer": 0, "active": true, "position": [0, 0], "rotation": 0, "scale": [1, 1],
///   "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ],
///   "children": [ { "name": "Sprite", ... }, { "template": "Effects/Glow", "name": "Glow" } ] }
/// </code>
/// A template may start from another with "inherits": "Blocks/Shared/Block": the parent's description is merged
/// under this one before anything is built. A member this one sets wins; a component of a type the parent also has,
/// and a child of a name the parent also has, is merged field by field (recursively) and keeps this template's place
/// in the list; the parent's components and children this one does not mention follow its own. The parent's "name"
/// is not inherited.
/// Field values convert by the field's type; a text "#a/b" names an object of this tree by path from the root
/// ("#" is the root) and, for a component-typed field, that object's component of the field's type.
/// </summary>
internal sealed class TemplateLoader
{
    private static readonly JsonDocumentOptions DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>
    /// Names objects that have no name of their own, stops a template from nesting itself and
    /// labels reported problems.
    /// </summary>
    private readonly string _path;
    private readonly ResourceStore _resources;
    private readonly ComponentTypeRegistry _types;
    /// <summary>
    /// Work that needs the finished root: SetMember queues it and Load runs it in the order added.
    /// </summary>
    private readonly List<Action<GameObject>> _deferred = [];
    /// <summary>
    /// Counts BuildNode calls of this loader; a node cloned from a nested template adds one,
    /// however many objects the clone holds.
    /// </summary>
    private int _objectCount;

    private TemplateLoader(string path, ResourceStore resources, ComponentTypeRegistry types)
    {
        _path = path;
        _resources = resources;
        _types = types;
    }

    public const string InheritsMember = "inherits";

    // A chain deeper than this is a mistake, not a design.
    private const int MaxInheritance = 16;

    public static GameObject Load(string json, string path, ResourceStore resources, ComponentTypeRegistry types)
    {
        using var doc = Resolve(json, path, resources);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new TemplateException("the template must be a JSON object");
        var loader = new TemplateLoader(path, resources, types);
        var root = loader.BuildNode(doc.RootElement, "#");
        // Waits until here because a reference may point to an object built later than the one
        // holding it. The document is still open at this point.
        foreach (var resolve in loader._deferred) resolve(root);
        return root;
    }

    /// <summary>The template's description with every parent it inherits merged in.</summary>
    private static JsonDocument Resolve(string json, string path, ResourceStore resources)
    {
        var doc = JsonDocument.Parse(json, DocOptions);
        // Without a parent the first parse is returned as it is, and the caller disposes it. A
        // root that is not an object also passes through, for Load to reject.
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(InheritsMember, out _)) return doc;
        using (doc)
        {
            // JsonDocument is read-only, so merging works on JsonNode. The result goes back
            // through text because BuildNode reads JsonElement.
            var merged = Inherit(JsonNode.Parse(json, documentOptions: DocOptions)!.AsObject(), [path], resources);
            return JsonDocument.Parse(merged.ToJsonString());
        }
    }

    /// <summary>
    /// Merges from the far end: if A inherits B and B inherits C, B is laid over C first and A over
    /// that result. The chain lists the paths from the starting template down to this child, and
    /// both the circle and the depth check rely on it. The child passed in is changed.
    /// </summary>
    private static JsonObject Inherit(JsonObject child, List<string> chain, ResourceStore resources)
    {
        if (!child.TryGetPropertyValue(InheritsMember, out var inherits)) return child;
        // BuildNode refuses members it does not know, so this one must not survive into the merged
        // result.
        child.Remove(InheritsMember);
        var parentPath = inherits is JsonValue value && value.TryGetValue<string>(out var text) ? text : throw new TemplateException($"#.{InheritsMember}: must be a template path");
        if (chain.Contains(parentPath, StringComparer.Ordinal))
            throw new TemplateException($"#.{InheritsMember}: '{string.Join("' inherits '", chain.Append(parentPath))}' goes round in a circle");
        // The chain includes the starting template, so 16 templates may be linked in all and the
        // sixteenth may not inherit further.
        if (chain.Count >= MaxInheritance) throw new TemplateException($"#.{InheritsMember}: more than {MaxInheritance} templates inherit one another");
        var parentText = resources.TemplateText(parentPath) ?? throw new TemplateException($"#.{InheritsMember}: the parent template '{parentPath}' is missing");
        JsonObject parent;
        try
        {
            parent = JsonNode.Parse(parentText, documentOptions: DocOptions) as JsonObject
                ?? throw new TemplateException($"#.{InheritsMember}: the parent template '{parentPath}' must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new TemplateException($"#.{InheritsMember}: the parent template '{parentPath}' is not readable JSON: {e.Message}");
        }

        parent = Inherit(parent, [.. chain, parentPath], resources);
        // Otherwise a template without a name would take its parent's instead of the last segment
        // of its own path.
        parent.Remove("name");
        return Merge(parent, child);
    }

    /// <summary>The child's members over the parent's; lists of components (by type) and children (by name) merge entry by entry.</summary>
    private static JsonObject Merge(JsonObject parent, JsonObject child)
    {
        var result = new JsonObject();
        foreach (var (name, value) in child)
        {
            var inherited = parent[name];
            // Arrays other than the two lists are replaced whole: [0, 0] in the parent and [3, 1]
            // in the child give [3, 1]. Values are cloned because a JsonNode can belong to only
            // one parent node.
            result[name] = (name, inherited, value) switch
            {
                ("components", JsonArray p, JsonArray c) => MergeList(p, c, "type"),
                ("children", JsonArray p, JsonArray c) => MergeList(p, c, "name"),
                (_, JsonObject p, JsonObject c) when name != "components" && name != "children" => Merge(p, c),
                _ => value?.DeepClone(),
            };
        }

        foreach (var (name, value) in parent)
        {
            // Tests for the key, not the value, so an explicit null in the child still hides the
            // parent's member.
            if (!result.ContainsKey(name)) result[name] = value?.DeepClone();
        }

        return result;
    }

    /// <summary>
    /// With names A, B, C in the parent and C, X, A in the child, the result is C merged, X, A
    /// merged, then B. Child order comes first and unmatched parent entries follow in theirs.
    /// </summary>
    private static JsonArray MergeList(JsonArray parent, JsonArray child, string key)
    {
        var result = new JsonArray();
        // Parent entries already merged, held by identity. Each is used once, so two child entries
        // with the same key pair with the first and second parent entry of that key.
        var used = new HashSet<JsonNode>(ReferenceEqualityComparer.Instance);
        foreach (var entry in child)
        {
            // An entry whose key is missing or not a text matches nothing and is copied as it
            // stands.
            if (entry is JsonObject own && KeyOf(own, key) is { } id
                && parent.OfType<JsonObject>().FirstOrDefault(p => !used.Contains(p) && KeyOf(p, key) == id) is { } match)
            {
                used.Add(match);
                result.Add(Merge(match, own));
            }
            else
            {
                result.Add(entry?.DeepClone());
            }
        }

        foreach (var entry in parent)
        {
            if (entry is null || !used.Contains(entry)) result.Add(entry?.DeepClone());
        }

        return result;
    }

    private static string? KeyOf(JsonObject entry, string key) => entry[key] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;

    /// <summary>
    /// Members apply in the order the JSON lists them, and a child is built completely, with its
    /// own children, before it is attached.
    /// </summary>
    private GameObject BuildNode(JsonElement node, string where)
    {
        if (++_objectCount > 10_000) throw new TemplateException("too many objects");
        GameObject obj;
        // Looked up ahead of the loop, so "template" may stand anywhere in the node and the other
        // members still override the clone.
        if (node.TryGetProperty("template", out var nested))
        {
            var nestedPath = nested.GetString() ?? throw new TemplateException($"{where}: \"template\" must be a text");
            if (nestedPath == _path) throw new TemplateException($"{where}: a template cannot contain itself");
            var proto = _resources.Load<GameObject>(nestedPath) ?? throw new TemplateException($"{where}: nested template '{nestedPath}' is missing");
            obj = ObjectCloner.CloneTemplate(proto);
        }
        else
        {
            // In Blocks/Shared/Block an unnamed object starts out as "Block", at the root and
            // below it alike; a "name" member replaces that in the loop.
            obj = new GameObject(LastSegment(_path), null);
        }

        foreach (var prop in node.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "template":
                    break;
                case "name":
                    obj.Name = prop.Value.GetString() ?? "";
                    break;
                case "tag":
                    obj.Tag = prop.Value.GetString() ?? "";
                    break;
                case "layer":
                    obj.Layer = prop.Value.GetInt32();
                    break;
                case "active":
                    obj.SetActive(prop.Value.GetBoolean());
                    break;
                case "position":
                    obj.Transform.LocalPosition = ValueConverter.ReadVector2(prop.Value, $"{where}.position");
                    break;
                case "rotation":
                    obj.Transform.LocalRotation = prop.Value.GetSingle();
                    break;
                case "scale":
                    // A single number applies to both axes, so 2 gives (2, 2).
                    obj.Transform.LocalScale = prop.Value.ValueKind == JsonValueKind.Number
                        ? new Vector2(prop.Value.GetSingle())
                        : ValueConverter.ReadVector2(prop.Value, $"{where}.scale");
                    break;
                case "components":
                    foreach (var c in prop.Value.EnumerateArray()) AddComponent(obj, c, where);
                    break;
                case "children":
                    foreach (var c in prop.Value.EnumerateArray())
                    {
                        var child = BuildNode(c, where + "/" + (c.TryGetProperty("name", out var n) ? n.GetString() : "?"));
                        obj.Transform.AttachChildRaw(child.Transform);
                    }
                    break;
                default:
                    // "inherits" on a child node ends here too, since Resolve handles it only at
                    // the root.
                    throw new TemplateException($"{where}: unknown member \"{prop.Name}\"");
            }
        }
        return obj;
    }

    private void AddComponent(GameObject obj, JsonElement data, string where)
    {
        var typeName = data.TryGetProperty("type", out var t) ? t.GetString() : null;
        if (string.IsNullOrEmpty(typeName)) throw new TemplateException($"{where}: a component without \"type\"");
        var type = _types.Resolve(typeName);
        // A nested template may already carry the component: then the data overrides its fields.
        var component = obj.GetComponent(type) ?? obj.AddComponent((Component)Activator.CreateInstance(type)!, runLifecycle: false);
        foreach (var prop in data.EnumerateObject())
        {
            if (prop.Name == "type") continue;
            // Applies to this exact spelling and to a Behaviour only; otherwise the name goes
            // through Find like any other.
            if (prop.Name == "enabled" && component is Behaviour b)
            {
                b.Enabled = prop.Value.GetBoolean();
                continue;
            }
            // An unknown name throws, so a misspelt field cannot go unnoticed.
            var member = SerializedMembers.Find(type, prop.Name)
                ?? throw new TemplateException($"{where}: {type.Name} has no field \"{prop.Name}\"");
            SetMember(component, member, prop.Value, $"{where}.{typeName}.{prop.Name}");
        }
    }

    private void SetMember(Component component, MemberInfo member, JsonElement value, string where)
    {
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // The first callback lets the converter queue a lookup, which Load later runs against the
        // finished root; a path that leads nowhere then fails with this member's place. The second
        // passes missing items to the resource store under this template's path.
        var context = new ValueConverter.Context(
            _resources,
            where,
            (path, resolve) => _deferred.Add(root => resolve(FindInTree(root, path, where))),
            missing => _resources.ReportProblem(_path, missing));
        var converted = ValueConverter.Convert(value, memberType, context, v => Assign(component, member, v));
        // Deferred is a marker, recognised by reference. Assigning it would write the marker into
        // the member; the callback given to Convert makes the assignment later instead.
        if (!ReferenceEquals(converted, ValueConverter.Deferred)) Assign(component, member, converted);
    }

    private static void Assign(Component target, MemberInfo member, object? value)
    {
        try
        {
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps whatever a property setter throws, so the inner message is the one
            // that tells what went wrong.
            throw new TemplateException($"{member.Name}: {e.InnerException.Message}");
        }
    }

    /// <summary>
    /// "#" and an empty path give the root, while "#a/b" searches for "a/b" below it.
    /// </summary>
    private static GameObject FindInTree(GameObject root, string path, string where)
    {
        if (path is "#" or "") return root;
        var t = root.Transform.Find(path.TrimStart('#'));
        return t?.GameObject ?? throw new TemplateException($"{where}: no object at \"{path}\" in this template");
    }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and returns the whole path.
    /// </summary>
    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];
}
