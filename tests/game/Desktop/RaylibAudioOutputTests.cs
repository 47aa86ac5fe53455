/*
 * Runs on machines with and without a sound card, so one test holds both outcomes: TryCreate
 * either gives null and leaves one warning in the harness's log, or gives an output that must take
 * the mix in silence.
 */
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Desktop;

[Collection(WindowCollection.Name)]
public class RaylibAudioOutputTests
{
    [Fact]
    public void Without_a_sound_card_there_is_no_output_and_one_warning()
    {
        AudioSource source = null!;
        // The callback fills source while the harness is set up, which must happen before Play
        // below.
        using var h = new Harness(scene =>
        {
            source = scene.CreateObject("Speaker").AddComponent<AudioSource>();
            source.Clip = new AudioClip("hum", Enumerable.Repeat(0.5f, 44100).ToArray(), 44100);
        });
        source.Play();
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
        h.Step(3, 1f / 64f);
        Assert.True(source.IsPlaying);
    }
}
