/*
 * Covers loading resources by path: JSON templates into object trees, and sprites from a folder on
 * disk. Template tests register JSON with a host, load it as a GameObject and check fields,
 * children and "#" references. Copy tests then instantiate a template or a live object inside
 * host.Run, and check that references are redirected into the copy and that unsaved state is not
 * carried over. The remaining tests check that bad input gives null or a placeholder together with
 * a warning, not an exception.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;

namespace Korvalin.Engine.Tests.Content;

/// <summary>
/// Enum used by Part to check that JSON gives enum values by name; an unknown name such as "Sleepy"
/// is refused.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// Test component with fields of many kinds: numbers, text, an enum, a vector, a colour, references
/// to an object and to a component, a list and a curve. Other tests in this namespace use it too,
/// and the JSON keys are these field names in camel case, so renaming a field breaks their
/// templates.
/// </summary>
public sealed class Part : Behaviour
{
    public float Mass = 1;
    public int Count;
    public string Label = "";
    public Mood Mood;
    public Vector2 Offset;
    public Color Tint = Color.White;
    public GameObject? Target;
    public Part? Partner;
    public List<GameObject> Links = [];
    public AnimationCurve Curve = new();
    /// <summary>
    /// Private, but saved because of the attribute. The JSON key is "hidden", without the
    /// underscore.
    /// </summary>
    [SerializeField] private int _hidden = 0;
    /// <summary>
    /// Private and without the attribute, so it is not saved and a copy starts with 0.
    /// </summary>
    private int _runtime;
    /// <summary>
    /// Counts Awake calls, which shows that a template is never woken and that its instance is
    /// woken once.
    /// </summary>
    public int Awakes;

    public int Hidden => _hidden;

    public int Runtime
    {
        get => _runtime;
        set => _runtime = value;
    }

    protected override void Awake() => Awakes++;
}

public class TemplateTests
{
    /// <summary>
    /// References start with "#" and are paths from the template's root: "#Arm/Hand" is a
    /// grandchild and "#" alone is the root itself. A component field such as "partner" takes an
    /// object path too, and receives the component of its own type found there.
    /// </summary>
    private const string Json = """
        {
          "name": "Ship", "tag": "Vehicle", "layer": 3,
          "components": [
            { "type": "Part", "mass": 2.5, "count": 7, "label": "core", "mood": "Angry", "offset": [1, 2],
              "tint": "#FF000080", "target": "#Arm/Hand", "partner": "#Arm", "links": ["#Arm", "#"], "hidden": 9,
              "curve": [[0, 0, 0, 0], [1, 10, 0, 0]] }
          ],
          "children": [
            { "name": "Arm", "position": [0, 1], "rotation": 90,
              "components": [ { "type": "Part", "label": "arm" } ],
              "children": [ { "name": "Hand", "scale": 2 } ] }
          ]
        }
        """;

    private static HeadlessHost NewHost() => new(new HostOptions { ComponentAssemblies = [typeof(Part).Assembly] });

    /// <summary>
    /// Loads the template without instantiating it and compares the fields with the JSON.
    /// </summary>
    [Fact]
    public void A_template_loads_with_fields_children_and_in_tree_references()
    {
        using var host = NewHost();
        host.Resources.AddTemplate("Test/Ship", Json);
        var ship = host.Resources.Load<GameObject>("Test/Ship")!;
        Assert.True(ship.IsTemplate);
        var part = ship.GetComponent<Part>()!;
        Assert.Equal(2.5f, part.Mass);
        Assert.Equal(Mood.Angry, part.Mood);
        Assert.Equal(new Vector2(1, 2), part.Offset);
        // The alpha byte 80 is hexadecimal, 128 of 255 or about 0.502, so the comparison uses two
        // decimals.
        Assert.Equal(0.5f, part.Tint.A, 2);
        Assert.Same(ship.Transform.Find("Arm/Hand")!.GameObject, part.Target);
        Assert.Same(ship.Transform.Find("Arm")!.GameObject.GetComponent<Part>(), part.Partner);
        Assert.Same(ship, part.Links[1]);
        Assert.Equal(9, part.Hidden);
        // The curve runs from 0 to 10 with flat tangents, so halfway along it is at 5.
        Assert.Equal(5f, part.Curve.Evaluate(0.5f), 3);
        // Loading builds the components without running Awake; that happens in instances only.
        Assert.Equal(0, part.Awakes);
    }

    /// <summary>
    /// Makes two instances of one template, so anything shared between them would show up as a
    /// change in the other.
    /// </summary>
    [Fact]
    public void Instantiating_makes_an_independent_copy_whose_references_point_into_the_copy()
    {
        using var host = NewHost();
        host.Resources.AddTemplate("Test/Ship", Json);
        host.Run(() =>
        {
            var template = host.Resources.Load<GameObject>("Test/Ship")!;
            var a = EngineObject.Instantiate(template, new Vector2(10, 0), 0);
            var b = EngineObject.Instantiate(template);
            var pa = a.GetComponent<Part>()!;
            var pb = b.GetComponent<Part>()!;

            Assert.Same(a.Transform.Find("Arm/Hand")!.GameObject, pa.Target);
            Assert.Same(a.Transform.Find("Arm")!.GameObject.GetComponent<Part>(), pa.Partner);
            Assert.NotSame(pa.Links, pb.Links);
            // "#" meant the template's root; in the copy it must mean the copy's own root.
            Assert.Same(a, pa.Links[1]);
            Assert.Equal(1, pa.Awakes);
            Assert.Equal(9, pa.Hidden);
            // Arm sits at (0, 1) below a root placed at (10, 0) without rotation, which gives (10,
            // 1).
            Assert.Equal(new Vector2(10, 1), a.Transform.Find("Arm")!.Position);

            // Changes only the first copy's curve. If the two shared one curve, the second would
            // evaluate to 3 here, not 10.
            pa.Curve.Keys = [new Keyframe(0, 3)];
            Assert.Equal(10f, pb.Curve.Evaluate(1), 3);
        });
    }

    /// <summary>
    /// Copies an object built in code instead of a template. Saved fields get values different from
    /// their defaults, so a field that was skipped would be noticed.
    /// </summary>
    [Fact]
    public void Run_time_state_starts_fresh_in_a_copy_of_a_live_object()
    {
        using var host = NewHost();
        host.Run(() =>
        {
            var live = new GameObject("live");
            var p = live.AddComponent<Part>();
            p.Count = 4;
            p.Mass = 3.5f;
            p.Label = "copied";
            p.Mood = Mood.Angry;
            p.Offset = new Vector2(-2, 7);
            p.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
            p.Runtime = 99;
            // The object refers to itself; in the copy this reference must lead to the copy, not
            // back to the live object.
            p.Target = live;
            var box = live.AddComponent<BoxCollider2D>();
            box.Density = 4;
            var copy = EngineObject.Instantiate(live);
            var cp = copy.GetComponent<Part>()!;
            Assert.Equal(4, cp.Count);
            Assert.Equal((3.5f, "copied", Mood.Angry, new Vector2(-2, 7), p.Tint), (cp.Mass, cp.Label, cp.Mood, cp.Offset, cp.Tint));
            // A saved field declared private in a base type is copied too.
            Assert.Equal(4f, copy.GetComponent<BoxCollider2D>()!.Density);
            // The live object holds 99 here, but the field behind it is not saved.
            Assert.Equal(0, cp.Runtime);
            Assert.Same(copy, cp.Target);
        });
    }

    /// <summary>
    /// Each row pairs a faulty template with a piece of the warning it must cause: unknown
    /// component type, field, enum name, reference or member, then cut-off JSON and a root that is
    /// an array.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"x\", \"components\": [ { \"type\": \"NoSuchThing\" } ] }", "Unknown component type")]
    [InlineData("{ \"name\": \"x\", \"components\": [ { \"type\": \"Part\", \"nope\": 1 } ] }", "no field \"nope\"")]
    [InlineData("{ \"name\": \"x\", \"components\": [ { \"type\": \"Part\", \"mood\": \"Sleepy\" } ] }", "is not a Mood")]
    [InlineData("{ \"name\": \"x\", \"components\": [ { \"type\": \"Part\", \"target\": \"#Missing\" } ] }", "no object at")]
    [InlineData("{ \"name\": \"x\", \"bogus\": 1 }", "unknown member")]
    [InlineData("{ \"name\": ", "")]
    [InlineData("[1, 2]", "must be a JSON object")]
    public void A_malformed_template_gives_null_and_a_warning_naming_it(string json, string reason)
    {
        using var host = NewHost();
        host.Resources.AddTemplate("Bad/One", json);
        Assert.Null(host.Resources.Load<GameObject>("Bad/One"));
        // One fault must give exactly one warning, carrying both the template's path and the
        // reason.
        var warning = Assert.Single(host.Warnings);
        Assert.Contains("Bad/One", warning.Message);
        Assert.Contains(reason, warning.Message);
    }

    /// <summary>
    /// The rows are a parent step, a rooted path, an empty segment, a drive with a backslash and an
    /// empty path. Besides the null result, the warning must say "Refused", which tells this case
    /// from a resource that is just missing.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("C:\\x")]
    [InlineData("")]
    public void Resource_paths_that_could_leave_the_assets_folder_are_refused(string path)
    {
        using var host = NewHost();
        Assert.Null(host.Resources.Load<GameObject>(path));
        Assert.Contains(host.Warnings, w => w.Message.Contains("Refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike a template, a missing sprite does not give null: callers get a usable sprite flagged
    /// as a placeholder, and the warning names the path.
    /// </summary>
    [Fact]
    public void A_missing_sprite_falls_back_to_a_visible_placeholder()
    {
        using var host = NewHost();
        var sprite = host.Resources.Load<Sprite>("Sprites/Nope");
        Assert.NotNull(sprite);
        Assert.True(sprite.IsPlaceholder);
        Assert.Contains(host.Warnings, w => w.Message.Contains("Sprites/Nope", StringComparison.Ordinal));
    }

    /// <summary>
    /// Uses a real temporary folder, with one image encoded by the engine and one file that is only
    /// text.
    /// </summary>
    [Fact]
    public void Files_load_from_the_assets_folder_and_a_corrupt_image_warns()
    {
        var dir = Directory.CreateTempSubdirectory("korvalin-assets-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Sprites"));
            var tex = new Texture2D(4, 2);
            tex.Fill(Color.Red);
            File.WriteAllBytes(Path.Combine(dir.FullName, "Sprites", "Red.png"), tex.EncodeToPng());
            File.WriteAllText(Path.Combine(dir.FullName, "Sprites", "Broken.png"), "not a png");
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its folder.
            using var host = new HeadlessHost(new HostOptions { AssetsDirectory = dir.FullName });

            var red = host.Resources.Load<Sprite>("Sprites/Red")!;
            Assert.False(red.IsPlaceholder);
            // The image is 4 by 2 pixels at 64 pixels to a unit, so the size is 0.0625 by 0.03125.
            Assert.Equal(new Vector2(4 / 64f, 2 / 64f), red.Size);
            // Pixel (3, 1) is the far corner of the 4 by 2 image.
            Assert.Equal(Color.Red, red.Texture.GetPixel(3, 1));

            Assert.True(host.Resources.Load<Sprite>("Sprites/Broken")!.IsPlaceholder);
            Assert.Contains(host.Warnings, w => w.Message.Contains("Sprites/Broken", StringComparison.Ordinal));
            // Paths come back without extension and in name order, although Red was written first.
            // A file that cannot be decoded is still listed.
            Assert.Equal(["Sprites/Broken", "Sprites/Red"], host.Resources.List<Sprite>("Sprites"));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
