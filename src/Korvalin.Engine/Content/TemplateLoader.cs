using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Korvalin.Engine.Core;

namespace Korvalin.Engine.Content;

/// <summary>
/// Builds a template object tree (outside any host) from its JSON description:
/// <code>
/// { "name": "Core", "tag": "Block", "layer": 0, "active": true, "position": [0, 0], "rotation": 0, "scale": [1, 1],
///   "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ],
///   "children": [ { "name": "Sprite", ... }, { "template": "Effects/Glow", "name": "Glow" } ] }
/// </code>
/// Field values convert by the field's type; a text "#a/b" names an object of this tree by path from the root
/// ("#" is the root) and, for a component-typed field, that object's component of the field's type.
/// </summary>
internal sealed class TemplateLoader
{
    private static readonly JsonDocumentOptions DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    private readonly string _path;
    private readonly ResourceStore _resources;
    private readonly ComponentTypeRegistry _types;
    private readonly List<Action<GameObject>> _deferred = [];
    private int _objectCount;

    private TemplateLoader(string path, ResourceStore resources, ComponentTypeRegistry types)
    {
        _path = path;
        _resources = resources;
        _types = types;
    }

    public static GameObject Load(string json, string path, ResourceStore resources, ComponentTypeRegistry types)
    {
        using var doc = JsonDocument.Parse(json, DocOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new TemplateException("the template must be a JSON object");
        var loader = new TemplateLoader(path, resources, types);
        var root = loader.BuildNode(doc.RootElement, "#");
        foreach (var resolve in loader._deferred) resolve(root);
        return root;
    }

    private GameObject BuildNode(JsonElement node, string where)
    {
        if (++_objectCount > 10_000) throw new TemplateException("too many objects");
        GameObject obj;
        if (node.TryGetProperty("template", out var nested))
        {
            var nestedPath = nested.GetString() ?? throw new TemplateException($"{where}: \"template\" must be a text");
            if (nestedPath == _path) throw new TemplateException($"{where}: a template cannot contain itself");
            var proto = _resources.Load<GameObject>(nestedPath) ?? throw new TemplateException($"{where}: nested template '{nestedPath}' is missing");
            obj = ObjectCloner.CloneTemplate(proto);
        }
        else
        {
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
            if (prop.Name == "enabled" && component is Behaviour b)
            {
                b.Enabled = prop.Value.GetBoolean();
                continue;
            }
            var member = SerializedMembers.Find(type, prop.Name)
                ?? throw new TemplateException($"{where}: {type.Name} has no field \"{prop.Name}\"");
            SetMember(component, member, prop.Value, $"{where}.{typeName}.{prop.Name}");
        }
    }

    private void SetMember(Component component, MemberInfo member, JsonElement value, string where)
    {
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var context = new ValueConverter.Context(
            _resources,
            where,
            (path, resolve) => _deferred.Add(root => resolve(FindInTree(root, path, where))),
            missing => _resources.ReportProblem(_path, missing));
        var converted = ValueConverter.Convert(value, memberType, context, v => Assign(component, member, v));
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
            throw new TemplateException($"{member.Name}: {e.InnerException.Message}");
        }
    }

    private static GameObject FindInTree(GameObject root, string path, string where)
    {
        if (path is "#" or "") return root;
        var t = root.Transform.Find(path.TrimStart('#'));
        return t?.GameObject ?? throw new TemplateException($"{where}: no object at \"{path}\" in this template");
    }

    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];
}
