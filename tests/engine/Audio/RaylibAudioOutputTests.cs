/*
 * Creates the real audio output and accepts either result: null with one warning on a machine
 * without a sound card, or a working stream that leaves the source playing.
 */
using Kraw.Desktop;
using Kraw.Engine.Audio;
using static Kraw.Engine.Tests.Audio.AudioFixture;

namespace Kraw.Engine.Tests.Audio;

public class RaylibAudioOutputTests
{
    [Fact]
    public void WithoutASoundCardThereIsNoOutputAndOneWarning()
    {
        using var h = WithSource(out var source);
        source.Clip = Level("hum", 1f);
        source.Play();
        // A using declaration accepts null, so the case without a device needs no special
        // disposal.
        using var output = RaylibAudioOutput.TryCreate(h.Log);
        var warnings = h.Log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        if (output == null)
        {
            Assert.Equal("no audio device: the game runs without sound", Assert.Single(warnings).Text);
            return;
        }
        // A machine with a sound card: the stream takes the mix without complaint.
        Assert.Empty(warnings);
        output.Update(h.Runtime);
        h.Step(3, Frame);
        Assert.True(source.IsPlaying);
    }
}
