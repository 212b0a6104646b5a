using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Presentation;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>Pulls toward a free dock nearby and welds the two segments together when they touch.</summary>
public class Dock : SwitchableBlock
{
    /// <summary>Docks live on their own physics layer, which ignores itself, so two docks can close up face to face.</summary>
    public const int DockLayer = 8;

    /// <summary>Docks farther apart than this neither pull nor connect.</summary>
    public const float PullDistance = 3f;

    public const float LocalConnectDistance = 0.15f;

    public const float ForeignConnectDistance = 0.2f;

    public const string ConnectSound = "dock connect";

    public const string ReleaseSound = "dock release";

    public float Force = 100;

    public Sprite? ConnectedSprite;

    public bool IsConnected { get; private set; }

    /// <summary>The weld that holds the pair; shared by both docks of a pair.</summary>
    public FixedJoint2D? Joint { get; private set; }

    public Dock? ConnectedDock { get; private set; }

    /// <summary>Every dock in the scene, own and foreign, as of the last <see cref="GetAllDocks"/>.</summary>
    public static IReadOnlyList<Dock> AllDocks => SceneBlockList<Dock>.Of(Host.CurrentOrNull)?.Items ?? [];

    /// <summary>Refreshes <see cref="AllDocks"/>, then lets go of every dock whose partner is gone.</summary>
    public static IReadOnlyList<Dock> GetAllDocks()
    {
        var docks = SceneBlockList<Dock>.Refresh(Host.CurrentOrNull);
        foreach (var dock in docks)
        {
            if (dock.IsConnected && (dock.ConnectedDock is null || dock.ConnectedDock.IsDestroyed)) dock.Disconnect();
        }

        return docks;
    }

    public override void Initialize()
    {
        base.Initialize();
        if (Host is { } host) PhysicsWorld.Of(host).IgnoreLayerCollision(DockLayer, DockLayer);
        ShowState();
    }

    /// <summary>Welds this dock's segment to <paramref name="other"/>'s in the pose they have now.</summary>
    public void Connect(Dock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        if (other.Joint is { } shared && JointAlive(shared))
        {
            Joint = shared;
        }
        else
        {
            if (Segment?.Rb is not { } own || other.Segment?.Rb is not { } theirs || ReferenceEquals(own, theirs)) return;
            var joint = own.GameObject.AddComponent<FixedJoint2D>();
            joint.ConnectedBody = theirs;

            // The connected anchor is where this dock is when the weld is made, so it holds the current pose.
            joint.Anchor = own.Transform.InverseTransformPoint(Transform.Position);
            joint.AutoConfigureConnectedAnchor = true;
            Joint = joint;
            MarkConnected(other);
            other.Connect(this);
            Audio.Instance?.PlayAtPosition(ConnectSound, Transform.Position, false);
            return;
        }

        MarkConnected(other);
    }

    /// <summary>Lets go: removes the shared weld at once and resets both docks.</summary>
    public void Disconnect()
    {
        var wasConnected = IsConnected;
        if (Joint is { } joint && JointAlive(joint))
        {
            Joint = null;
            DestroyImmediate(joint);
            if (ConnectedDock is { } partner && !partner.IsDestroyed) partner.Disconnect();
            if (wasConnected && Host is not null) Audio.Instance?.PlayAtPosition(ReleaseSound, Transform.Position, false);
        }

        Joint = null;
        IsConnected = false;
        ConnectedDock = null;
        ShowState();
    }

    protected override void PhysicsUpdate()
    {
        // A split gives the segments new bodies; a weld on a replaced body holds nothing any more.
        if (IsConnected && !WeldHolds()) Disconnect();
        if (!IsOn || IsConnected || IsMultiplayer()) return;

        var local = IsOwnedByLocalPlayer;
        var connectDistance = local ? LocalConnectDistance : ForeignConnectDistance;
        foreach (var other in AllDocks)
        {
            if (ReferenceEquals(other, this) || other.IsDestroyed || !other.IsOn || other.IsConnected) continue;
            var offset = other.Transform.Position - Transform.Position;
            var d = offset.Length();
            if (d >= PullDistance) continue;
            if (local && d > 1e-6f && Segment?.Rb is { } rb)
            {
                rb.AddForceAtPosition(offset / d * ((PullDistance - d) / PullDistance * Force), Transform.Position);
            }

            if (d < connectDistance && !IsConnected) Connect(other);
        }
    }

    /// <summary>Switching off while connected lets go of the partner; switching on while connected shows the plain on look, and the weld stays.</summary>
    protected override void OnSwitched(bool isOn)
    {
        if (!isOn && IsConnected) Disconnect();
    }

    private void MarkConnected(Dock other)
    {
        IsConnected = true;
        ConnectedDock = other;
        ShowState();
    }

    /// <summary>True while the weld exists and joins this dock's current body to the partner's current body.</summary>
    private bool WeldHolds()
    {
        if (Joint is not { } joint || !JointAlive(joint) || ConnectedDock is not { } partner || partner.IsDestroyed) return false;
        var mine = Segment?.Rb;
        var theirs = partner.Segment?.Rb;
        if (mine is null || theirs is null || mine.IsDestroyed || theirs.IsDestroyed) return false;
        var a = joint.OwnBody;
        var b = joint.ConnectedBody;
        return (ReferenceEquals(a, mine) && ReferenceEquals(b, theirs)) || (ReferenceEquals(a, theirs) && ReferenceEquals(b, mine));
    }

    private static bool JointAlive(Joint2D joint) => !joint.IsDestroyed && !joint.IsDestroyPending;

    private bool IsMultiplayer() => Host is { } host && host.Preferences.GetString(BlockParts.GameModeKey, "") == BlockParts.MultiplayerMode;

    private void ShowState()
    {
        if (SpriteRenderer is null) return;
        var sprite = IsConnected ? ConnectedSprite : IsOn ? OnSprite : OffSprite;
        if (sprite is not null) SpriteRenderer.Sprite = sprite;
    }
}
