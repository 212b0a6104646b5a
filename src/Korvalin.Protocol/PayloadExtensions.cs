/*
 * Lays out vehicle states and asteroids as flat runs of primitive values. Lists start with a
 * one-byte count, and the vehicle reader checks that count against the smallest size of its
 * entries before it allocates. Nothing in the bytes marks a field, so each writer and its reader
 * must change together and keep the same order. ServerMessages puts the message identifier, and
 * for vehicles the client id, in front of these payloads.
 */
namespace Korvalin.Protocol;

/// <summary>Writers and readers of the structured payloads shared by several messages.</summary>
public static class PayloadExtensions
{
    /// <summary>Segment count, each segment's position and rotation, input count, each channel's name and state.</summary>
    public static Message AddVehicleState(this Message message, VehicleState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Both counts are checked before the first byte is added, so a refused state leaves the
        // message as it was.
        if (state.Segments.Count > VehicleState.MaxSegments || state.Inputs.Count > VehicleState.MaxInputs)
        {
            throw new ArgumentException(
                $"A vehicle state holds at most {VehicleState.MaxSegments} segments and {VehicleState.MaxInputs} input channels.",
                nameof(state));
        }

        message.AddByte((byte)state.Segments.Count);
        foreach (var segment in state.Segments)
        {
            message.AddVector2(segment.Position).AddFloat(segment.Rotation);
        }

        message.AddByte((byte)state.Inputs.Count);
        foreach (var input in state.Inputs)
        {
            message.AddString(input.Name).AddBool(input.On);
        }

        return message;
    }

    public static VehicleState GetVehicleState(this Message message)
    {
        int segmentCount = message.GetByte();
        // A segment takes 12 bytes, three floats for x, y and rotation; 10 segments need 120 bytes
        // to be present.
        message.EnsureAvailable(12L * segmentCount);
        var segments = new SegmentPose[segmentCount];
        for (var i = 0; i < segmentCount; i++)
        {
            var position = message.GetVector2();
            segments[i] = new SegmentPose(position, message.GetFloat());
        }

        int inputCount = message.GetByte();

        // Each channel needs at least its length prefix and its state.
        message.EnsureAvailable(3L * inputCount);
        var inputs = new InputChannelState[inputCount];
        for (var i = 0; i < inputCount; i++)
        {
            var name = message.GetString();
            // The state byte must be 0 or 1; GetBool throws on other values, which rejects the
            // whole vehicle state.
            inputs[i] = new InputChannelState(name, message.GetBool());
        }

        return new VehicleState(segments, inputs);
    }

    public static Message AddAsteroidSpawn(this Message message, AsteroidSpawn asteroid)
    {
        ArgumentNullException.ThrowIfNull(asteroid);
        // The grid comes last and carries its own dimensions, so no overall length is written. A
        // null type or map makes its adder throw after earlier fields were added.
        return message.AddVector2(asteroid.Position).AddFloat(asteroid.Rotation).AddString(asteroid.Type).AddIntArray2D(asteroid.Map);
    }

    public static AsteroidSpawn GetAsteroidSpawn(this Message message)
    {
        var position = message.GetVector2();
        var rotation = message.GetFloat();
        var type = message.GetString();
        return new AsteroidSpawn(position, rotation, type, message.GetIntArray2D());
    }

    public static Message AddAsteroidSync(this Message message, AsteroidSync asteroid)
    {
        ArgumentNullException.ThrowIfNull(asteroid);
        // Only position and grid are sent; rotation and type appear in the spawn payload alone, so
        // the two layouts are not interchangeable.
        return message.AddVector2(asteroid.Position).AddIntArray2D(asteroid.Map);
    }

    public static AsteroidSync GetAsteroidSync(this Message message)
    {
        var position = message.GetVector2();
        return new AsteroidSync(position, message.GetIntArray2D());
    }
}
