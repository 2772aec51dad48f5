using Funhouse.Platform;

namespace Funhouse.Platform.Tests.Audio;

/// <summary>The synthesiser's worker and its callers share one making of each clip.</summary>
public class SynthWorkerTests
{
    [Fact]
    public async Task Callers_on_many_threads_and_the_worker_get_one_clip_made_once()
    {
        // Asked for from eight threads at once while the worker may be making it: one instance, the same samples.
        var clips = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => AudioSynth.Get("level_drone"))));
        Assert.All(clips, c => Assert.Same(clips[0], c));
        await AudioSynth.PrepareInBackground();
        Assert.Same(AudioSynth.PrepareInBackground(), AudioSynth.PrepareInBackground());
        foreach (var name in AudioSynth.Names)
        {
            Assert.True(AudioSynth.IsMade(name), $"{name} was not made by the worker");
            Assert.Same(AudioSynth.Get(name), AudioSynth.Get(name));
        }
        Assert.Same(clips[0], AudioSynth.Get("level_drone"));
        Assert.Null(AudioSynth.Get("no such sound"));
        Assert.False(AudioSynth.IsMade("no such sound"));
    }
}
