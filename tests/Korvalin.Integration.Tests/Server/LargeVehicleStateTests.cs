/*
 * Checks that vehicle states of growing size, up to the segment limit, are relayed whole with the
 * sender's id and are not sent back to the sender. Two players join, one sends the same state
 * several times, and the first copy to arrive is compared segment by segment.
 */
using System.Numerics;
using Korvalin.Protocol;

namespace Korvalin.Integration.Tests.Server;

public sealed class LargeVehicleStateTests
{
    [Theory]
    [InlineData(20)]
    [InlineData(90)]
    [InlineData(VehicleState.MaxSegments)]
    public void A_vehicle_state_of_any_size_reaches_the_others_intact_with_the_sender_id(int segments)
    {
        using var fixture = new GameServerFixture();
        var (sender, receiver) = (fixture.Join("Ada"), fixture.Join("Bo"));
        receiver.WaitFor(ServerToClientMessageId.PlayerJoined);
        // Every segment gets its own position, for example (3, -1.5) at 3 degrees for segment 3,
        // so a lost, repeated or reordered segment breaks the comparison.
        var state = new VehicleState(
            [.. Enumerable.Range(0, segments).Select(i => new SegmentPose(new Vector2(i, -i * 0.5f), i % 360))],
            [new InputChannelState("Up", true)]);

        // Vehicle states are unreliable: send a few, as the game would every frame, and expect at least one.
        for (var i = 0; i < 5; i++)
        {
            sender.SendChosen(ClientMessages.SyncVehicle(state));
        }

        // The copies are identical, so whichever arrives first will do.
        var (from, relayed) = ServerMessages.ReadSyncVehicle(receiver.WaitFor(ServerToClientMessageId.SyncVehicle)[0]);
        Assert.Equal(sender.ClientId, from);
        Assert.Equal(state.Segments, relayed.Segments);
        Assert.Empty(sender.ReceivedOf(ServerToClientMessageId.SyncVehicle));
    }
}
