/*
 * Boots the shipped content in process with a silent audio backend that counts plays by clip name,
 * then steps once for the music and triggers sound events for the effects.
 */
using Bascule.Engine.Audio;
using Bascule.Engine.Logging;
using Game;

namespace Bascule.EndToEnd.Tests;

/// <summary>The booted game with the shipped content: music from the start, effects on request.</summary>
public sealed class SoundsEndToEndTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("bascule-sounds-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void The_booted_game_plays_a_track_at_once_and_the_effects_the_game_requests()
    {
        var options = LaunchOptions.Parse(["--headless", "--data-dir", _data.FullName, "--content", Executable.ContentDirectory]);
        var log = new MemoryLogSink();
        var world = GameBoot.Start(options, new Log(log));
        var heard = (SilentAudioBackend)world.Audio.Backend;

        // The first fixed step starts a track.
        world.Step(world.Clock.FixedDeltaTime);
        // Either track may be picked, but only one may start, so the counts must be 1 + 0 or 0 +
        // 1.
        Assert.Equal(1, heard.PlayCount("music_canal") + heard.PlayCount("music_harbour"));

        var events = world.Container.Resolve<EventManager>();
        foreach (var name in new[] { "tap", "points", "alertsoft", "carsignal", "boatsignal", "loose", "win" })
        {
            // No step runs between the trigger and the check, so the effect has to be played while
            // the event is being handled.
            events.Trigger<Game_PlaySound>(name);
            Assert.Equal(1, heard.PlayCount(name));
        }
        Assert.Equal("sound_tap (tap)", world.Find("/sounds")!.Children[0].Name);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        world.Shutdown();
    }
}
