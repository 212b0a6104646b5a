/*
 * Checks the sound of propulsion blocks: whether the setting enables their audio sources, and how
 * the thrust loop's volume follows firing. Both tests build a small vehicle and read the audio
 * sources on its blocks.
 */
using Korvalin.Engine.Inputs;
using Korvalin.Game.Blocks;

namespace Korvalin.Game.Tests.Flight;

public sealed class SoundTests
{
    /// <summary>
    /// An empty setting counts as on, and "False" turns the sounds off.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("True", true)]
    [InlineData("False", false)]
    public void Engine_sounds_follow_the_sound_effects_setting(string setting, bool on)
    {
        // The preference is stored during setup, before the blocks that depend on it are built.
        using var world = FlightWorld.Controllers(setup: host => host.Preferences.SetString("settings.soundEffects", setting));
        world.Run(() => world.Network.Initialize());
        var vehicle = world.Build(("Core", 0, 0, 0), ("Battery", 0, 1, 0), ("Thruster", 0, -1, 0), ("Reaction Wheel", 1, 0, 0));
        var thruster = world.Run(() => vehicle.GetComponentInChildren<Thruster>()!);
        var wheel = world.Run(() => vehicle.GetComponentInChildren<ReactionWheel>()!);
        Assert.Equal(on, thruster.AudioSource!.Enabled);
        Assert.Equal(on, wheel.AudioSource!.Enabled);
    }

    [Fact]
    public void The_thrust_loop_fades_in_while_firing_and_out_after()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = world.Build(("Core", 0, 0, 0), ("Battery", 0, 1, 0), ("Thruster", 0, -1, 0));
        var source = world.Run(() => vehicle.GetComponentInChildren<Thruster>()!.AudioSource!);
        // The loop already plays at volume 0 before any thrust, so firing is heard through the
        // volume and not by starting the source.
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.Volume);

        world.Host.Script.Hold(Key.W);
        world.Host.RunSeconds(1);
        // One second is enough for nearly the whole fade in either direction; the margin of 0.05
        // leaves room for a fade that only approaches its target.
        Assert.True(source.Volume > 0.95f);

        world.Host.Script.Release(Key.W);
        world.Host.RunSeconds(1);
        Assert.True(source.Volume < 0.05f);
    }
}
