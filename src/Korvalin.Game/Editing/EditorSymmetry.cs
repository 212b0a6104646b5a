using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>
/// Symmetric building: while on, every placed block is also placed mirrored across the vertical line through
/// the core (and, when chosen, across the horizontal line too), and erasing a block erases its mirror images.
/// Without a core the lines run through the middle of the build area. M toggles the vertical mirror, Shift+M the
/// horizontal one.
/// </summary>
public sealed class EditorSymmetry : Behaviour
{
    public const string VerticalButtonName = "Mirror X";
    public const string HorizontalButtonName = "Mirror Y";

    private SpriteRenderer? _verticalLine;
    private SpriteRenderer? _horizontalLine;

    public static EditorSymmetry? Instance => Host.CurrentOrNull?.Get<EditorSymmetry>();

    /// <summary>Mirror left and right of the vertical line through the core.</summary>
    public bool Vertical { get; private set; }

    /// <summary>Mirror above and below the horizontal line through the core.</summary>
    public bool Horizontal { get; private set; }

    public bool IsOn => Vertical || Horizontal;

    /// <summary>Raised after either mirror was switched.</summary>
    public event Action? Changed;

    /// <summary>Where the mirror lines cross: the core's position, or the middle of the build area.</summary>
    public Vector2 Centre => Editor.Instance?.Blocks().FirstOrDefault(b => b is Core) is { } core ? core.Transform.Position : Vector2.Zero;

    public void SetVertical(bool on)
    {
        if (Vertical == on) return;
        Vertical = on;
        Changed?.Invoke();
    }

    public void SetHorizontal(bool on)
    {
        if (Horizontal == on) return;
        Horizontal = on;
        Changed?.Invoke();
    }

    /// <summary>The mirror images of a block at <paramref name="pose"/>: none, one or three, never the pose itself.</summary>
    public List<BlockMirror.Pose> Images(Block template, BlockMirror.Pose pose)
    {
        ArgumentNullException.ThrowIfNull(template);
        var images = new List<BlockMirror.Pose>();
        var centre = Centre;
        if (Vertical) images.Add(BlockMirror.Mirror(template, pose, centre.X, vertical: true));
        if (Horizontal) images.Add(BlockMirror.Mirror(template, pose, centre.Y, vertical: false));
        if (Vertical && Horizontal) images.Add(BlockMirror.Mirror(template, images[0], centre.Y, vertical: false));
        images.RemoveAll(i => Vector2.DistanceSquared(i.Position, pose.Position) < 1e-6f && MathF.Abs(Engine.Maths.Mathf.DeltaAngle(i.Rotation, pose.Rotation)) < 0.01f);
        return images;
    }

    /// <summary>The placed blocks that are mirror images of <paramref name="block"/> (same name, at an image's position).</summary>
    public List<Block> Counterparts(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (!IsOn || Editor.Instance is not { } editor) return [];
        var pose = new BlockMirror.Pose(block.Transform.Position, block.Transform.Rotation, block.Transform.LocalScale.X < 0);
        var images = Images(block, pose);
        return editor.Blocks()
            .Where(b => !ReferenceEquals(b, block) && string.Equals(b.GameObject.Name, block.GameObject.Name, StringComparison.Ordinal))
            .Where(b => images.Any(i => Vector2.DistanceSquared(i.Position, b.Transform.Position) < 1e-4f))
            .ToList();
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    protected override void Update()
    {
        var host = Host!;
        var input = host.Input;
        if (!EventSystem.Of(host).IsEditingText && input.GetKeyDown(Key.M) && !(input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)))
        {
            if (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)) SetHorizontal(!Horizontal);
            else SetVertical(!Vertical);
        }
    }

    protected override void LateUpdate() => DrawLines();

    private void DrawLines()
    {
        var host = Host!;
        var size = EditorGrid.Instance?.Size ?? (BlockCatalog.GridWidth, BlockCatalog.GridHeight);
        var centre = Centre;
        _verticalLine ??= EditorMarks.Rectangle(host, Transform, "Mirror Line X", Vector2.Zero, Vector2.One, Palette.Of(host).Mirror);
        _horizontalLine ??= EditorMarks.Rectangle(host, Transform, "Mirror Line Y", Vector2.Zero, Vector2.One, Palette.Of(host).Mirror);
        _verticalLine.GameObject.SetActive(Vertical);
        _horizontalLine.GameObject.SetActive(Horizontal);
        _verticalLine.Color = Palette.Of(host).Mirror;
        _horizontalLine.Color = Palette.Of(host).Mirror;
        if (Vertical) EditorMarks.Set(_verticalLine, new Vector2(centre.X, 0), new Vector2(0.08f, size.Item2));
        if (Horizontal) EditorMarks.Set(_horizontalLine, new Vector2(0, centre.Y), new Vector2(size.Item1, 0.08f));
    }
}
