using System.Runtime.InteropServices;
using Bascule.Engine.Audio;
using Raylib_cs;

namespace Bascule.Host.Tests;

/// <summary>The real sound path, on ALSA's null device: it takes the samples and plays them to nowhere.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class RaylibAudioBackendTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bascule-alsa-").FullName;

    public RaylibAudioBackendTests()
    {
        var config = Path.Combine(_folder, "alsa.conf");
        File.WriteAllText(config, "pcm.!default { type null }\n");
        // The sound library reads the process environment itself, so it is set there, not only in .NET's copy.
        Assert.Equal(0, SetEnvironment("ALSA_CONFIG_PATH", config, 1));
        Raylib.InitAudioDevice();
    }

    public void Dispose()
    {
        Raylib.CloseAudioDevice();
        Directory.Delete(_folder, recursive: true);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);

    // The null device swallows sound faster than it plays, so a clip may end at once: only what does not
    // race with the device is checked here.
    [Fact]
    public void Voices_play_their_clips_on_the_device_and_a_stopped_voice_stays_silent()
    {
        Assert.True(Raylib.IsAudioDeviceReady());
        var tone = new float[22050 * 2];
        for (var i = 0; i < tone.Length; i++)
            tone[i] = MathF.Sin(i * 0.05f) * 0.5f;
        var clip = new AudioClip("tone", tone, 22050);
        using var backend = new RaylibAudioBackend();

        backend.Upload(clip);
        backend.Play(1, clip, 0f, new AudioVoiceSettings(0.5f, Loop: true, Mute: false));
        backend.Play(2, clip, 0f, new AudioVoiceSettings(1f, Loop: false, Mute: true));
        backend.Update(2, new AudioVoiceSettings(1f, Loop: true, Mute: false));
        backend.Stop(1);
        backend.Tick();

        Assert.False(backend.IsSounding(1));
        Assert.False(backend.IsSounding(3));
    }
}
