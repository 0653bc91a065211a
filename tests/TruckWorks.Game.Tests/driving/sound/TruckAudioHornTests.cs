/*
 * Tests how VehicleHorn shares one AudioSource between the held horn and the one-shot air brake.
 * The constructor builds an object with both components and runs one frame, after which tests call
 * HornOn, HornOff and AirHorn as a driver would and read the source's clip, time and playing
 * state. Steps last 0.02 s, so frame counts translate directly into playback time.
 */
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Game.Driving.Sound;
using TruckWorks.Game.Content.Sound;

namespace TruckWorks.Game.Tests.driving;

/// <summary>The horn and the air brake sharing the scene driver's sound source.</summary>
public class TruckAudioHornTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);
    private readonly VehicleHorn horn;
    private readonly AudioSource source;

    public TruckAudioHornTests()
    {
        var driver = new SceneObject("GameScript");
        source = driver.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        horn = driver.AddComponent<VehicleHorn>(h =>
        {
            h.horn = TruckSounds.Horn;
            h.airBrake = TruckSounds.AirBrake;
        });
        host.Step();
    }

    [Fact]
    public void the_horn_sounds_for_as_long_as_it_is_held_without_starting_over()
    {
        Assert.Same(source, horn.thisAudioSource);
        horn.HornOn();
        Assert.True(Log.Contains(LogLevel.Info, "horn"));
        Assert.Same(TruckSounds.Horn, source.Clip);
        // Ten frames are 0.2 s of playback, which leaves some margin over the 0.15 checked below.
        host.Step(10);
        var position = source.Time;
        Assert.True(position > 0.15f);

        horn.HornOn();
        host.Step();
        Assert.True(source.Time > position);

        // Held longer than the clip, it carries on.
        for (var i = 0; i < 75; i++)
        {
            // 75 frames make 1.5 s, longer than the horn clip of about one second, so the source
            // would have stopped without looping or being restarted.
            horn.HornOn();
            host.Step();
        }
        Assert.True(source.IsPlaying);
        Assert.Same(TruckSounds.Horn, source.Clip);
        // One press, one log line, however many frames it is held.
        Assert.Single(Log.Entries, e => e.Message == "horn");

        // Letting go ends the press, so the next HornOn logs again while the repeat after it does
        // not: two lines in total.
        horn.HornOff();
        Assert.False(source.IsPlaying);
        horn.HornOn();
        horn.HornOn();
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "horn"));
    }

    [Fact]
    public void the_horn_takes_over_from_the_air_brake()
    {
        horn.AirHorn();
        host.Step(5);
        horn.HornOn();
        Assert.True(source.IsPlaying);
        Assert.Same(TruckSounds.Horn, source.Clip);
        // No frame has run since HornOn, so a time of 0 shows the horn began afresh instead of
        // inheriting the brake's position.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void letting_go_of_the_horn_leaves_the_air_brake_playing()
    {
        horn.AirHorn();
        host.Step(5);
        // HornOff arrives here without a HornOn before it, and must leave a source playing another
        // clip alone.
        horn.HornOff();
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.Same(TruckSounds.AirBrake, source.Clip);
    }

    [Fact]
    public void the_air_brake_cuts_the_horn_and_starts_from_the_beginning_each_time()
    {
        horn.HornOn();
        host.Step(5);
        horn.AirHorn();
        Assert.Same(TruckSounds.AirBrake, source.Clip);
        Assert.True(source.IsPlaying);
        host.Step(5);
        Assert.True(source.Time > 0f);

        // Unlike a repeated HornOn, a repeated AirHorn rewinds the clip.
        horn.AirHorn();
        Assert.Equal(0f, source.Time);

        // It plays once and ends.
        host.StepSeconds(TruckSounds.AirBrake.Length + 0.1);
        Assert.False(source.IsPlaying);
    }
}
