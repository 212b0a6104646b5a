/*
 * Feeds random input to the message readers, with CsCheck generating the samples. One test wraps
 * random payloads in an identifier the chosen reader expects and accepts just two outcomes, a
 * result or a MessageFormatException. The other writes random vehicle states, reads them and
 * writes them again, expecting identical bytes.
 */
using System.Numerics;
using CsCheck;
using Korvalin.Protocol;

namespace Korvalin.Server.Tests.Protocol;

/// <summary>Random bytes and random values thrown at every reader.</summary>
public class ReaderPropertyTests
{
    /// <summary>
    /// The position in this array is also the identifier sent, so entries must stay in identifier
    /// order. A misplaced reader would refuse on the identifier and its payload parsing would go
    /// untested.
    /// </summary>
    private static readonly Func<Message, object?>[] ClientReaders =
    [
        m => ClientMessages.ReadSpawnVehicle(m),
        m =>
        {
            ClientMessages.ReadDespawnVehicle(m);
            return null;
        },
        m => ClientMessages.ReadSyncVehicle(m),
        m => ClientMessages.ReadSyncBlock(m),
        m => ClientMessages.ReadFireWeapon(m),
        m => ClientMessages.ReadDestroyBlock(m),
        m => ClientMessages.ReadSpawnAsteroid(m),
        m => ClientMessages.ReadSyncAsteroid(m),
        m => ClientMessages.ReadChatMessage(m),
        m =>
        {
            ClientMessages.ReadStop(m);
            return null;
        },
    ];

    private static readonly Func<Message, object?>[] ServerReaders =
    [
        m => ServerMessages.ReadPlayerJoined(m),
        m => ServerMessages.ReadSpawnVehicle(m),
        m => ServerMessages.ReadDespawnVehicle(m),
        m => ServerMessages.ReadSyncVehicle(m),
        m => ServerMessages.ReadSyncBlock(m),
        m => ServerMessages.ReadFireWeapon(m),
        m => ServerMessages.ReadDestroyBlock(m),
        m =>
        {
            ServerMessages.ReadRequestAsteroids(m);
            return null;
        },
        m => ServerMessages.ReadSpawnAsteroid(m),
        m => ServerMessages.ReadSyncAsteroid(m),
        m => ServerMessages.ReadChatMessage(m),
        m => ServerMessages.ReadKick(m),
    ];

    [Fact]
    public void Any_bytes_either_read_or_are_refused_with_a_format_error()
    {
        var gen = Gen.Select(Gen.Int[0, ServerReaders.Length - 1], Gen.Byte.Array[0, 300]);

        gen.Sample((readerIndex, payload) =>
        {
            foreach (var readers in new[] { ClientReaders, ServerReaders })
            {
                // The index is drawn for the longer server array; with 12 server and 10 client
                // readers, 11 becomes client reader 1.
                var index = readerIndex % readers.Length;
                byte[] wire = [(byte)index, 0, .. payload];
                // Just the format error is swallowed. An index or overflow exception escapes and
                // fails the sample.
                try
                {
                    readers[index](Message.Read(wire, MessageSendMode.Reliable));
                }
                catch (MessageFormatException)
                {
                }
            }

            try
            {
                ConnectPayload.Read(Message.ReadWithoutId(payload));
            }
            catch (MessageFormatException)
            {
            }
        }, iter: 20_000);
    }

    [Fact]
    public void Random_vehicle_states_round_trip()
    {
        var segment = Gen.Select(Gen.Float, Gen.Float, Gen.Float, (x, y, r) => new SegmentPose(new Vector2(x, y), r));
        var input = Gen.Select(Gen.String[0, 40], Gen.Bool, (name, on) => new InputChannelState(name, on));
        // Covers the full range of a one-byte count, from empty arrays to 255 entries.
        var state = Gen.Select(segment.Array[0, 255], input.Array[0, 255], (s, i) => new VehicleState(s, i));

        state.Sample(original =>
        {
            var wire = ServerMessages.SyncVehicle(65535, original).Wire;
            var (id, read) = ServerMessages.ReadSyncVehicle(Message.Read(wire, MessageSendMode.Unreliable));

            Assert.Equal(65535, id);
            // Comparing bytes checks floats by bit pattern, so NaN needs no special equality.
            Assert.Equal(ServerMessages.SyncVehicle(id, read).Wire.ToArray(), wire.ToArray());
        }, iter: 300);
    }
}
