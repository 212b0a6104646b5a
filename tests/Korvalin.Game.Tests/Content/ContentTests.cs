/*
 * Turns the asset folders into test cases, one for each JSON template, so a new file is covered
 * without changing the tests. A template must load without a warning, and ReferencedPaths then
 * collects the content paths from its raw text so that each can be looked up by type. Block
 * templates are loaded again through BlockCatalog to check their parts and values. The last two
 * tests look at the catalog itself, at its range of blocks and at skin names that survive a round
 * trip.
 */
using System.Text.Json;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Tests.Vehicles;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Content;

/// <summary>Every shipped template loads, and every sprite, sound and template it names exists.</summary>
public sealed class ContentTests
{
    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var folder in new[] { "Blocks", "Effects" })
        {
            // The order of files depends on the file system, so they are sorted to keep the list
            // of cases stable. A case reads like Blocks/Core: folder, slash, file name without
            // extension.
            foreach (var file in Directory.EnumerateFiles(Path.Combine(TestWorld.AssetsDirectory, folder), "*.json").Order(StringComparer.Ordinal))
            {
                data.Add(folder + "/" + Path.GetFileNameWithoutExtension(file));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Template_loads_without_warnings_and_names_only_existing_content(string path)
    {
        using var world = new TestWorld();
        var template = world.Run(() => world.Host.Resources.Load<GameObject>(path));
        Assert.True(template is not null, string.Join("; ", world.Host.Warnings.Select(w => w.Message)));
        Assert.Empty(world.Host.Warnings.Select(w => w.Message));

        foreach (var reference in ReferencedPaths(File.ReadAllText(Path.Combine(TestWorld.AssetsDirectory, path + ".json"))))
        {
            // The prefix decides the type to look for. Whatever is neither audio nor sprite came
            // from a template member and is looked up as a GameObject.
            var exists = reference.StartsWith("Audio/", StringComparison.Ordinal)
                ? world.Host.Resources.Exists<AudioClip>(reference)
                : reference.StartsWith("Sprites/", StringComparison.Ordinal)
                    ? world.Host.Resources.Exists<Sprite>(reference)
                    : world.Host.Resources.Exists<GameObject>(reference);
            Assert.True(exists, $"{path} names {reference}, which does not exist.");
        }

        foreach (var renderer in template!.GetComponentsInChildren<SpriteRenderer>(true))
        {
            Assert.NotNull(renderer.Sprite);
            Assert.False(renderer.Sprite!.IsPlaceholder, $"{path}: {renderer.GameObject.Name} shows the placeholder.");
        }
    }

    public static TheoryData<string> BlockNames()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(TestWorld.AssetsDirectory, "Blocks"), "*.json").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BlockNames))]
    public void Block_template_has_its_block_collider_sprite_and_damage_overlay(string name)
    {
        using var world = new TestWorld();
        var template = world.Run(() => BlockCatalog.Of(world.Host).LoadTemplate(name))!;
        var block = template.GetComponent<Block>();
        Assert.NotNull(block);
        Assert.Equal(name, template.Name);
        Assert.NotNull(block!.QueryCollider);
        Assert.True(block.Mass > 0);
        Assert.True(block.MaxIntegrity > 0);
        Assert.False(string.IsNullOrWhiteSpace(block.Description));
        Assert.NotEqual("A block description.", block.Description);
        Assert.Contains(template.Transform.Children, c => c.GameObject.Name == Block.SpriteChildName);
        // Single fails on a missing and on a doubled overlay. The renderer has to start disabled,
        // or an undamaged block would show damage.
        var damage = template.Transform.Children.Single(c => c.GameObject.Name == Block.DamageChildName);
        Assert.False(damage.GameObject.GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void The_block_set_covers_every_family()
    {
        using var world = new TestWorld();
        var names = world.Run(() => BlockCatalog.Of(world.Host).BlockNames);
        string[] expected =
        [
            "Core", "Hull 1x1", "Hull 1x2", "Hull 1x4", "Hull Corner", "Thruster", "Large Thruster", "Reaction Wheel",
            "Inertia Damper", "Battery", "Hydrogen Tank", "Storage", "Dock", "Magnet", "Piston", "Wheel", "Jump Drive",
            "Sensor", "AND Gate", "OR Gate", "XOR Gate", "NOT Gate", "Blaster", "Pulse Laser", "Beam Laser", "Drill",
        ];
        // The first argument is the superset: a listed block missing from the catalog fails the
        // test, an extra one does not.
        Assert.Subset(names.ToHashSet(), expected.ToHashSet());
    }

    [Fact]
    public void Every_skin_sprite_is_known_by_its_saved_name()
    {
        using var world = new TestWorld();
        var catalog = world.Run(() => BlockCatalog.Of(world.Host));
        // Two names are asserted first, since the loop below would pass on an empty set.
        Assert.Contains("graphite/1x1", catalog.SkinNames);
        Assert.Contains("camo/1x2", catalog.SkinNames);
        foreach (var skin in catalog.SkinNames)
        {
            var sprite = world.Run(() => catalog.LoadSkin(skin));
            Assert.NotNull(sprite);
            Assert.Equal(skin, BlockCatalog.SkinNameOf(sprite));
        }
    }

    /// <summary>
    /// Walks the JSON with a stack instead of recursion, so paths do not come out in document
    /// order, and a path named twice comes out twice. It is lazy: the document stays open until the
    /// caller's loop ends.
    /// </summary>
    private static IEnumerable<string> ReferencedPaths(string json)
    {
        using var document = JsonDocument.Parse(json);
        var stack = new Stack<JsonElement>();
        stack.Push(document.RootElement);
        while (stack.Count > 0)
        {
            var element = stack.Pop();
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var member in element.EnumerateObject())
                    {
                        // A template value is returned whatever its prefix, then pushed like the
                        // others. When popped it is returned again only if it starts with Sprites/
                        // or Audio/, so a value such as Effects/X appears once.
                        if (member.Value.ValueKind == JsonValueKind.String && member.Name == "template") yield return member.Value.GetString()!;
                        stack.Push(member.Value);
                    }

                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray()) stack.Push(item);
                    break;
                case JsonValueKind.String:
                    var text = element.GetString()!;
                    // Other strings, such as descriptions, are passed over; numbers, booleans and
                    // nulls match no case at all.
                    if (text.StartsWith("Sprites/", StringComparison.Ordinal) || text.StartsWith("Audio/", StringComparison.Ordinal)) yield return text;
                    break;
            }
        }
    }
}
