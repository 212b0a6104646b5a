/*
 * Loads small JSON templates through a headless host and checks how one that names a parent under
 * "inherits" is merged with it. The tests register in-memory templates through NewHost, load one
 * by path, and then look at the resulting object tree or at the host's problem list and warnings.
 * The merge pairs components by type and children by name, so an entry that sets one field keeps
 * the parent's other fields. A parent that is missing, unreadable or part of a cycle must make the
 * load return null.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Tests.Content;

/// <summary>"inherits": a template written as the difference from another, and the mistakes that must not load.</summary>
public sealed class TemplateInheritanceTests
{
    /// <summary>
    /// The count of 3, Arm's position and count of 4, and the inactive Damage child differ from the
    /// engine's or Part's defaults, so a test can tell an inherited value from one that was merely
    /// left unset.
    /// </summary>
    private const string Base = """
        {
          "name": "Base", "tag": "Block", "layer": 2,
          "components": [ { "type": "Part", "mass": 1, "count": 3, "label": "base" } ],
          "children": [
            { "name": "Arm", "position": [0, 1], "components": [ { "type": "Part", "label": "arm", "count": 4 } ] },
            { "name": "Damage", "active": false }
          ]
        }
        """;

    /// <summary>
    /// Part's assembly has to be named in the options for the JSON type "Part" to resolve.
    /// Templates are only registered here; parents are looked up at load time, so a child may be
    /// listed before its parent. The caller disposes the host.
    /// </summary>
    private static HeadlessHost NewHost(params (string Path, string Json)[] templates)
    {
        var host = new HeadlessHost(new HostOptions { ComponentAssemblies = [typeof(Part).Assembly] });
        foreach (var (path, json) in templates) host.Resources.AddTemplate(path, json);
        return host;
    }

    [Fact]
    public void A_child_overrides_the_fields_it_sets_and_keeps_the_rest_of_its_parent()
    {
        const string child = """
            { "inherits": "Test/Base", "name": "Child", "layer": 5,
              "components": [ { "type": "Part", "mass": 7 } ],
              "children": [ { "name": "Own" }, { "name": "Arm", "components": [ { "type": "Part", "label": "long arm" } ] } ] }
            """;
        using var host = NewHost(("Test/Base", Base), ("Test/Child", child));

        var loaded = host.Resources.Load<GameObject>("Test/Child")!;

        Assert.Equal(("Child", "Block", 5), (loaded.Name, loaded.Tag, loaded.Layer));
        var part = loaded.GetComponent<Part>()!;
        // Only the mass of 7 comes from the child; the count of 3 and the label come from Base.
        Assert.Equal((7f, 3, "base"), (part.Mass, part.Count, part.Label));
        // The child's Part entry was merged into the parent's rather than added beside it, which
        // would give two.
        Assert.Single(loaded.GetComponents<Part>());
        // The child's own order first, an overridden entry in the child's place, then what only the parent has.
        Assert.Equal(["Own", "Arm", "Damage"], loaded.Transform.Children.Select(c => c.GameObject.Name));
        var arm = loaded.Transform.Find("Arm")!;
        // The child's Arm sets only a label, so its position and its count of 4 must survive from
        // the parent's Arm.
        Assert.Equal(new Vector2(0, 1), arm.LocalPosition);
        Assert.Equal(("long arm", 4), (arm.GameObject.GetComponent<Part>()!.Label, arm.GameObject.GetComponent<Part>()!.Count));
        Assert.False(loaded.Transform.Find("Damage")!.GameObject.ActiveSelf);
        Assert.Empty(host.Resources.Problems);
    }

    /// <summary>
    /// Each level sets a different field: Base gives mass 1, Middle raises the count from 3 to 9,
    /// and Leaf sets the label. The name behaves differently: Leaf gets neither "Middle" nor "Base"
    /// but the last segment of its own path.
    /// </summary>
    [Fact]
    public void A_chain_of_parents_merges_from_the_farthest_and_a_child_without_a_name_takes_its_file_name()
    {
        const string middle = """{ "inherits": "Test/Base", "name": "Middle", "components": [ { "type": "Part", "count": 9 } ] }""";
        const string leaf = """{ "inherits": "Test/Middle", "components": [ { "type": "Part", "label": "leaf" } ] }""";
        using var host = NewHost(("Test/Base", Base), ("Test/Middle", middle), ("Test/Leaf", leaf));

        var loaded = host.Resources.Load<GameObject>("Test/Leaf")!;

        Assert.Equal("Leaf", loaded.Name);
        var part = loaded.GetComponent<Part>()!;
        Assert.Equal((1f, 9, "leaf"), (part.Mass, part.Count, part.Label));
    }

    [Fact]
    public void A_parent_in_a_subfolder_is_not_listed_with_the_templates_that_inherit_it()
    {
        // Leaf consists of nothing but its "inherits" member, which is enough to load.
        using var host = NewHost(("Test/Shared/Base", Base), ("Test/Leaf", """{ "inherits": "Test/Shared/Base" }"""));

        Assert.NotNull(host.Resources.Load<GameObject>("Test/Leaf"));
        Assert.NotNull(host.Resources.Load<GameObject>("Test/Shared/Base"));

        // Listing "Test" does not descend into Test/Shared, so a shared parent kept there stays
        // out of the result while still being loadable by its full path.
        Assert.Equal(["Test/Leaf"], host.Resources.List<GameObject>("Test"));
    }

    /// <summary>
    /// The rows cover a parent that is never registered, a template inheriting itself, a cycle of
    /// two, a value that is not a string, and a parent whose JSON is cut short. The cycle messages
    /// spell out the whole route, ending at the path where it started.
    /// </summary>
    [Theory]
    [InlineData("Test/A", """{ "inherits": "Test/Gone" }""", "Test/A.json: #.inherits: the parent template 'Test/Gone' is missing")]
    [InlineData("Test/A", """{ "inherits": "Test/A" }""", "Test/A.json: #.inherits: 'Test/A' inherits 'Test/A' goes round in a circle")]
    [InlineData("Test/A", """{ "inherits": "Test/B" }""", "Test/A.json: #.inherits: 'Test/A' inherits 'Test/B' inherits 'Test/A' goes round in a circle")]
    [InlineData("Test/A", """{ "inherits": 3 }""", "Test/A.json: #.inherits: must be a template path")]
    [InlineData("Test/A", """{ "inherits": "Test/Broken" }""", "Test/A.json: #.inherits: the parent template 'Test/Broken' is not readable JSON")]
    public void A_missing_parent_a_cycle_or_a_bad_parent_is_refused_and_named(string path, string json, string expected)
    {
        // Test/B points back to Test/A, which closes the circle for the row whose template
        // inherits Test/B.
        using var host = NewHost(("Test/B", """{ "inherits": "Test/A" }"""), ("Test/Broken", "{ \"name\": "), (path, json));

        Assert.Null(host.Resources.Load<GameObject>(path));

        // Only the start of the problem is compared, so more detail may follow it. The failure
        // must also reach the host's warnings with the requested path in it.
        Assert.Contains(host.Resources.Problems, p => p.StartsWith(expected, StringComparison.Ordinal));
        Assert.Contains(host.Warnings, w => w.Message.Contains(path, StringComparison.Ordinal));
    }
}
