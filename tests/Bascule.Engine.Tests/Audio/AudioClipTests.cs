/*
 * Checks that a clip built from a render delegate answers its length without rendering, renders
 * once when its samples are first read, and refuses a render of the wrong size.
 */
using Bascule.Engine.Audio;
using Xunit;

namespace Bascule.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void ARenderedClipKnowsItsLengthAtOnceAndRendersOnceWhenItsSamplesAreFirstRead()
    {
        var renders = 0;
        var clip = new AudioClip("tone", 4000, 8000, () =>
        {
            renders++;
            return new float[4000];
        });

        // 4000 samples at 8000 a second make 0.5 s, worked out from the declared count, as the
        // render has not run yet.
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(0, renders);
        Assert.Equal(4000, clip.Samples.Length);
        Assert.Equal(4000, clip.ToPcm16().Length);
        Assert.Equal(1, renders);
    }

    [Fact]
    public void ARenderThatGivesAnotherLengthIsRefused()
    {
        var clip = new AudioClip("tone", 4000, 8000, () => new float[3999]);
        var error = Assert.Throws<InvalidOperationException>(() => clip.Samples.Length);
        Assert.Equal("The clip 'tone' rendered 3999 samples instead of 4000", error.Message);
    }
}
