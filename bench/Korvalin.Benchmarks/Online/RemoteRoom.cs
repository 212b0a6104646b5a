using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Game.Network;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Benchmarks.Online;

/// <summary>The remote side of a room for client benchmarks: brick vehicles of other players and a second of their poses.</summary>
internal static class RemoteRoom
{
    public const int FramesPerSecond = 60;

    /// <summary>Players 1 … <paramref name="players"/>, each flying one vehicle of a core and batteries, 20 blocks a row.</summary>
    public static void AddPlayers(HeadlessHost host, int players, int blocksPerVehicle)
    {
        var data = new VehicleData { Name = "Brick" };
        for (var i = 0; i < blocksPerVehicle; i++)
        {
            var block = new VehicleBlockData { Name = i == 0 ? "Core" : "Battery", Position = new Vector2(i % 20, i / 20) };
            if (i == 0) block.Properties.Set(VehiclePropertyKeys.Skin, "white/1x1 Trim");
            data.VehicleBlocksData.Add(block);
        }

        host.Run(() =>
        {
            var network = NetworkManager.Instance!;
            for (ushort id = 1; id <= players; id++)
            {
                var player = network.AddRemotePlayer(id, "P" + id);
                var root = SaveLoad.LoadVehicleFromVehicleData(data, true)!;
                var vehicle = root.AddComponent<Korvalin.Game.Vehicles.Vehicle>();
                vehicle.Setup(player);
                player.Vehicles.Add(vehicle);
            }
        });
    }

    /// <summary>One second of game: the rounds of messages handled as evenly as they arrive, between the frames.</summary>
    public static void PlaySecond(HeadlessHost host, IReadOnlyList<List<byte[]>> rounds)
    {
        var next = 0f;
        var round = 0;
        for (var frame = 0; frame < FramesPerSecond; frame++)
        {
            if (frame / (float)FramesPerSecond >= next && round < rounds.Count)
            {
                var messages = rounds[round++];
                host.Run(() =>
                {
                    foreach (var bytes in messages) ClientHandle.Handle(Message.Read(bytes, 0, bytes.Length, MessageSendMode.Unreliable));
                });
                next += 1f / rounds.Count;
            }

            host.RunFrames(1);
        }
    }
}
