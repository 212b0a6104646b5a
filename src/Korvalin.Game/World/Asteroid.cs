using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;

namespace Korvalin.Game.World;

/// <summary>A terrain whose cells come from a mask image; mining it yields its <see cref="Item"/>.</summary>
public sealed class Asteroid : Terrain
{
    /// <summary>Where the mask images are.</summary>
    public const string MapsFolder = "Asteroids/Maps";

    /// <summary>The object tag of asteroid templates.</summary>
    public const string AsteroidTag = "Asteroid";

    /// <summary>Colour of a drill's debris when it mines this asteroid.</summary>
    public Color Color = Color.White;

    /// <summary>Put on the mesh renderer at set-up.</summary>
    public Material? Material;

    /// <summary>Set up by itself when it starts (asteroids placed in a scene rather than spawned).</summary>
    public bool InitializeOnStart;

    [SerializeField] private string _item = "";

    /// <summary>What one cleared cell yields; none when the template names no item.</summary>
    public Item? Item
    {
        get => string.IsNullOrWhiteSpace(_item) ? null : new Item(_item);
        set => _item = value?.Name ?? "";
    }

    /// <summary>
    /// A map of (w + 2) × (h + 2) cells with an empty border ring; inner cell (x, y) is solid when the brightest
    /// colour component of pixel (x − 1, y − 1), rows counted from the bottom, is above one half. Mid grey, stored
    /// as the byte nearest one half (128), counts as one half and so is empty.
    /// </summary>
    public static int[,] LoadMapFromTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height;
        var map = new int[w + 2, h + 2];
        var pixels = texture.Pixels;
        for (var x = 1; x <= w; x++)
        {
            for (var y = 1; y <= h; y++)
            {
                // Image rows run top to bottom; map rows bottom to top.
                var i = (((h - y) * w) + (x - 1)) * 4;
                var brightest = Math.Max(pixels[i], Math.Max(pixels[i + 1], pixels[i + 2]));
                map[x, y] = brightest > 128 ? Solid : 0;
            }
        }

        return map;
    }

    /// <summary>Picks one of the mask images at random and builds from it.</summary>
    public void Initialize()
    {
        var host = Host!;
        var maps = host.Resources.List<Texture2D>(MapsFolder);
        var texture = maps.Count == 0 ? null : host.Resources.Load<Texture2D>(maps[host.Random.Next(maps.Count)]);
        if (texture is null)
        {
            host.Log.Warning($"No asteroid mask images under '{MapsFolder}'; '{GameObject.Name}' gets a plain round map.");
            Initialize(RoundMap(9));
            return;
        }

        Initialize(LoadMapFromTexture(texture));
    }

    /// <summary>Builds from a given map (another player's asteroid).</summary>
    public void Initialize(int[,] map)
    {
        ArgumentNullException.ThrowIfNull(map);
        GenerateMesh(map);
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.Material = Material;
    }

    /// <summary>The asteroid as the spawn message carries it.</summary>
    public AsteroidSpawn ToSpawn() => new(Transform.Position, Transform.Rotation, GameObject.Name, (int[,])Map.Clone());

    /// <summary>The asteroid as the mining update carries it.</summary>
    public AsteroidSync ToSync() => new(Transform.Position, (int[,])Map.Clone());

    protected override void Start()
    {
        if (!InitializeOnStart) return;
        Initialize();
        AsteroidManager.Instance?.Asteroids.Add(this);
    }

    /// <summary>A disc of solid cells inside an empty border, for when no mask image is available.</summary>
    internal static int[,] RoundMap(int size)
    {
        var map = new int[size + 2, size + 2];
        var centre = (size + 1) / 2f;
        for (var x = 1; x <= size; x++)
        {
            for (var y = 1; y <= size; y++)
                map[x, y] = MathF.Sqrt(((x - centre) * (x - centre)) + ((y - centre) * (y - centre))) <= size / 2f ? Solid : 0;
        }

        return map;
    }
}
