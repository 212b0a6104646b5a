using System.Numerics;
using System.Text;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;

namespace Korvalin.Game.Network;

/// <summary>
/// What the local vehicle's motion messages say and when they go. Every peer carries the last motion forward by its
/// velocities, so a motion goes out only when that guess would drift (a change of speed, course or spin), when a channel
/// changes, or at a heartbeat; in a burst after a spawn or a newcomer, every tick. The channel names go apart, reliably,
/// once per change of the table.
/// </summary>
public sealed class MotionSender
{
    /// <summary>Longest time between two motions, in seconds; also bounds how long a lost one is missed.</summary>
    public const double Heartbeat = 0.25;

    public const float PositionTolerance = 0.1f;

    public const float VelocityTolerance = 1f;

    public const float RotationTolerance = 1f;

    public const float AngularVelocityTolerance = 10f;

    /// <summary>Ticks of motion sent whatever the guess after a spawn, a connection or a newcomer.</summary>
    public const int BurstTicks = 8;

    /// <summary>
    /// Ticks a change is sent again: a lost motion would otherwise leave the peers on the old course until the next
    /// heartbeat, since the sender cannot tell it was lost.
    /// </summary>
    public const int RepeatTicks = 2;

    // The relayed form adds the sender's id; the rest is slack for the transport's own header.
    private const int RelayOverhead = Message.IdSize + 2 + 8;

    private readonly List<string> _names = [];
    private Vehicle? _vehicle;
    private SegmentMotion[]? _sent;
    private Vector2[] _sentAccelerations = [];
    private Vector2[]? _sentCentres;
    private bool[] _sentChannels = [];
    private double _sentAt;
    private bool _hasTable;
    private int _burst;

    /// <summary>The sender's tick number, one more each network tick.</summary>
    public ushort Tick { get; private set; }

    public byte Generation { get; private set; }

    /// <summary>Motion parts handed to the network.</summary>
    public long PartsSent { get; private set; }

    public static MotionSender Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<MotionSender>() is { } sender) return sender;
        sender = new MotionSender();
        host.Register(sender);
        return sender;
    }

    /// <summary>A new connection: the table goes again and the next ticks send in full.</summary>
    public void Restart()
    {
        _hasTable = false;
        _sent = null;
        _burst = BurstTicks;
    }

    /// <summary>Someone new needs the table and a few motions soon.</summary>
    public void Welcome()
    {
        if (_hasTable) SendChannels();
        _burst = BurstTicks;
    }

    /// <summary>One network tick of the local vehicle, whose poses were taken at <paramref name="stamp"/> on the shared clock.</summary>
    public void OnTick(Vehicle vehicle, double stamp, int maxMessageBytes)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        Tick++;
        if (!ReferenceEquals(vehicle, _vehicle))
        {
            _vehicle = vehicle;
            _sent = null;
            _burst = BurstTicks;
        }

        var owner = vehicle.Owner;
        UpdateTable(owner);
        var segments = Motions(vehicle);
        var channels = new bool[_names.Count];
        for (var i = 0; i < channels.Length; i++) channels[i] = owner is not null && owner.Input.TryGetValue(_names[i], out var on) && on;
        var reason = Reason(segments, channels, stamp);
        if (reason == SendReason.None) return;

        var stampMs = (ushort)(long)Math.Round(stamp * 1000 % 65536);
        foreach (var part in MotionCodec.Parts(Tick, stampMs, Generation, segments, channels, maxMessageBytes - RelayOverhead))
        {
            NetworkManager.Instance?.Send(ClientToServerMessageId.SyncMotion, ClientMessages.SyncMotion(part));
            PartsSent++;
        }

        _sentAccelerations = _sent is { } previous && previous.Length == segments.Length
            ? segments.Select((m, i) => RemoteMotion.EstimateAcceleration(previous[i], _sentAt, m, stamp)).ToArray()
            : new Vector2[segments.Length];
        _sent = segments;
        _sentCentres = vehicle.Segments.Take(segments.Length).Select(s => s.Rb?.CenterOfMass ?? Vector2.Zero).ToArray();
        _sentChannels = channels;
        _sentAt = stamp;
        if (_burst > 0) _burst--;
        if (reason == SendReason.Change) _burst = Math.Max(_burst, RepeatTicks);
    }

    private SendReason Reason(SegmentMotion[] segments, bool[] channels, double stamp)
    {
        if (_burst > 0) return SendReason.Burst;
        if (_sent is null || _sentCentres is null || _sent.Length != segments.Length) return SendReason.Change;
        if (!channels.AsSpan().SequenceEqual(_sentChannels)) return SendReason.Change;
        var age = stamp - _sentAt;
        if (Drifts(segments, age)) return SendReason.Change;
        return age >= Heartbeat - 1e-6 ? SendReason.Heartbeat : SendReason.None;
    }

    private bool Drifts(SegmentMotion[] segments, double age)
    {
        if (_sent is null || _sentCentres is null) return true;
        for (var i = 0; i < segments.Length; i++)
        {
            var (position, rotation) = RemoteMotion.Carry(_sent[i], _sentCentres[i], (float)age, _sentAccelerations[i]);
            var velocity = _sent[i].Velocity + Speeding(_sent[i], _sentAccelerations[i], (float)age);
            if ((position - segments[i].Position).Length() > PositionTolerance) return true;
            if (MathF.Abs(Mathf.DeltaAngle(rotation, segments[i].Rotation)) > RotationTolerance) return true;
            if ((velocity - segments[i].Velocity).Length() > VelocityTolerance) return true;
            if (MathF.Abs(_sent[i].AngularVelocity - segments[i].AngularVelocity) > AngularVelocityTolerance) return true;
        }

        return false;
    }

    private enum SendReason
    {
        None,
        Heartbeat,
        Burst,
        Change,
    }

    // The velocity change the peers carry forward by now: the change, turned with the body, for at most its horizon.
    private static Vector2 Speeding(SegmentMotion motion, Vector2 acceleration, float age)
    {
        var held = Math.Min(age, RemoteMotion.AccelerationHorizon);
        var along = Vector2.Dot(motion.Velocity, acceleration);
        if (along < 0) held = Math.Min(held, -along / acceleration.LengthSquared());
        return Mathf.Rotate(acceleration * held, motion.AngularVelocity * held / 2);
    }

    private static SegmentMotion[] Motions(Vehicle vehicle)
    {
        var count = Math.Min(vehicle.Segments.Count, VehicleMotion.MaxSegments);
        var motions = new SegmentMotion[count];
        for (var i = 0; i < count; i++)
        {
            var segment = vehicle.Segments[i];
            motions[i] = segment.Rb is { } rb
                ? new SegmentMotion(rb.Position, rb.Rotation, rb.Velocity, rb.AngularVelocity)
                : new SegmentMotion(segment.Transform.Position, segment.Transform.Rotation, default, 0);
        }

        return motions;
    }

    // The table lists the owner's channels in the map's own order; a channel name too long for the table is left out.
    private void UpdateTable(Gameplay.Player? owner)
    {
        var names = new List<string>();
        if (owner is not null)
        {
            foreach (var name in owner.Input.Keys)
            {
                if (names.Count == VehicleChannels.MaxNames) break;
                if (Encoding.UTF8.GetByteCount(name) <= VehicleChannels.MaxNameBytes) names.Add(name);
            }
        }

        if (_hasTable && names.SequenceEqual(_names)) return;
        _names.Clear();
        _names.AddRange(names);
        Generation++;
        _hasTable = true;
        SendChannels();
    }

    private void SendChannels() =>
        NetworkManager.Instance?.Send(ClientToServerMessageId.VehicleChannels, ClientMessages.VehicleChannels(new VehicleChannels(Generation, _names.ToArray())));
}
