/*
 * Copying runs in two passes that share an identity-keyed map from each source object to its copy.
 * CopyTree first builds the new hierarchy and fills the map, then CopyAllFields walks the map and
 * sends each component field through CopyValue, which looks references up there. CloneTemplate
 * stops at that point, while Instantiate goes on to place the copy in a scene and activate it.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Korvalin.Engine.Content;

namespace Korvalin.Engine.Objects;

/// <summary>
/// Deep copies of object trees. Saved-state fields are copied; references to objects and components inside
/// the copied tree are redirected to their copies; assets stay shared; plain data objects are copied too.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject Instantiate(GameObject original, Host host, Transform? parent, Vector2? position, float? rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(original, host, map);
        CopyAllFields(map);

        if (parent is not null)
        {
            parent.AttachChildRaw(root.Transform);
            // AttachChildRaw only links the transforms, so the scene has to be set on the whole
            // copied subtree separately.
            SetScene(root.Transform, parent.GameObject.Scene);
        }
        else
        {
            host.Scenes.ActiveScene.AddRoot(root);
            SetScene(root.Transform, host.Scenes.ActiveScene);
        }
        // These setters take world values and convert them through the parent, so they must follow
        // the attachment. Under an unrotated, unscaled parent at (10, 0), a position of (12, 0)
        // gives a local position of (2, 0). A null argument leaves the copied local value as it
        // is.
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;

        // Comes last so that activation hooks find the fields, parent, scene and pose already in
        // place.
        Activate(root);
        return root;
    }

    /// <summary>A template copy of a template (used for nested templates); no lifecycle runs.</summary>
    public static GameObject CloneTemplate(GameObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(original, null, map);
        CopyAllFields(map);
        return root;
    }

    public static Component FindCounterpart(Component original, GameObject copyRoot)
    {
        var path = new List<int>();
        var originalRoot = original.GameObject.Transform;
        for (var t = original.Transform; t.Parent is not null && !IsCopyRootOf(t, originalRoot); t = t.Parent)
            path.Insert(0, t.GetSiblingIndex());
        var target = copyRoot.Transform;
        foreach (var i in path) target = target.GetChild(i);
        var index = original.GameObject.Components.ToList().IndexOf(original);
        return target.GameObject.Components[index];
    }

    private static bool IsCopyRootOf(Transform t, Transform root) => ReferenceEquals(t, root);

    private static GameObject CopyTree(GameObject source, Host? host, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name, host, addToScene: false)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        var st = source.Transform;
        copy.Transform.SetLocalRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        // Both the object and its transform are recorded, so a field that refers to either one is
        // redirected.
        map[source] = copy;
        map[st] = copy.Transform;
        foreach (var c in source.Components)
        {
            // The new object already has its own transform, posed above. A destroyed component
            // never enters the map, so a field that refers to it keeps the source reference.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AddComponent(cc, runLifecycle: false);
            if (c is Behaviour b) ((Behaviour)cc).SetEnabledSilently(b.Enabled);
            map[c] = cc;
        }
        foreach (var child in st.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var childCopy = CopyTree(child.GameObject, host, map);
            copy.Transform.AttachChildRaw(childCopy.Transform);
        }
        return copy;
    }

    /// <summary>
    /// Needs the complete map, because a component may refer to one that sits later in the tree. If
    /// A refers to B inside the tree and to C outside it, A's copy gets B's copy and C itself.
    /// </summary>
    private static void CopyAllFields(Dictionary<object, object> map)
    {
        var pairs = map.Where(kv => kv.Key is Component and not Transform).ToArray();
        // One table serves all the components, so a data object that two of them share is still a
        // single shared object among the copies.
        var dataCopies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (src, dst) in pairs)
        {
            var plan = CopyPlan.For(src.GetType());
            plan.CopyShared?.Invoke(src, dst);
            foreach (var f in plan.CopiedByValue)
                f.SetValue(dst, CopyValue(f.GetValue(src), map, dataCopies));
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map, Dictionary<object, object> dataCopies)
    {
        switch (value)
        {
            case null:
                return null;
            case string or Asset or Delegate or Type:
                return value;
            case GameObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return value;
        if (type.IsValueType && CopyPlan.IsReferenceFree(type)) return value;
        if (dataCopies.TryGetValue(value, out var already)) return already;

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Recorded before the elements are filled, here and in the branches below, so data
            // that refers back to itself finds this copy instead of recursing forever.
            dataCopies[value] = copy;
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, dataCopies), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            dataCopies[value] = copy;
            foreach (var item in list) copy.Add(CopyValue(item, map, dataCopies));
            return copy;
        }
        if (value is IDictionary dict && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            dataCopies[value] = copy;
            // Keys go through CopyValue as well, so an entry keyed by a component of the tree ends
            // up keyed by its copy.
            foreach (DictionaryEntry e in dict) copy[CopyValue(e.Key, map, dataCopies)!] = CopyValue(e.Value, map, dataCopies);
            return copy;
        }
        if (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            // A struct starts as a zeroed box with no constructor run, and SetValue then writes
            // into that box. It is not recorded, since reading a struct field by reflection boxes
            // it afresh each time and the reference would not identify it later.
            var copy = type.IsValueType ? RuntimeHelpers.GetUninitializedObject(type) : Activator.CreateInstance(type, nonPublic: true)!;
            if (!type.IsValueType) dataCopies[value] = copy;
            foreach (var f in CopyPlan.DataFieldsOf(type))
                f.SetValue(copy, CopyValue(f.GetValue(value), map, dataCopies));
            return copy;
        }
        // A class that cannot be made afresh is shared, like an asset.
        return value;
    }

    private static void SetScene(Transform t, Scenes.Scene? scene)
    {
        t.GameObject.Scene = scene;
        foreach (var c in t.Children) SetScene(c, scene);
    }

    private static void Activate(GameObject root)
    {
        // The walk below tests ActiveInHierarchy, so that must be worked out for the new place in
        // the hierarchy first.
        root.RecomputeActiveSilently();
        ActivateRecursive(root);
    }

    private static void ActivateRecursive(GameObject o)
    {
        // An inactive object ends the walk for its whole subtree, so no hook runs on its
        // descendants here.
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        // Hooks may add or remove components, which would break enumeration of the live list; the
        // snapshot leaves out those added meanwhile.
        foreach (var c in o.Components.ToArray())
        {
            if (c is Transform) continue;
            c.OnObjectActivated();
            // A hook may destroy its own object, in which case the remaining components and the
            // children are skipped.
            if (o.IsDestroyed) return;
        }
        foreach (var child in o.Transform.Children.ToArray())
            ActivateRecursive(child.GameObject);
    }
}
