/*
 * Drives an AudioSource frame by frame with a fixed step of 0.1 s and checks when it plays, loops,
 * pauses and falls silent. Without a backend the source keeps time by itself, so clips made from
 * just a name and a length are enough. The last test plugs in FakeBackend, which records the
 * voices it is given, and then it is the backend that says when a voice ends, unless it refused
 * the voice.
 */
using Zarnith.Engine.Audio;
using Zarnith.Engine.Tests.Rendering;

namespace Zarnith.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly TestRuntime _t = new(0.1f);
    private readonly AudioClip _half = new("half", 0.5f);
    private readonly AudioClip _short = new("short", 0.15f);
    private readonly AudioSource _source;

    public AudioSourceTests() => _source = _t.Create("speaker").AddComponent<AudioSource>();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The 0.5 s clip lasts 5 steps at pitch 1, 2.5 at pitch 2 and 10 at pitch 0.5. The whole-step
    /// cases are checked one step before and one after the end, so float rounding on the boundary
    /// cannot decide the result.
    /// </summary>
    [Theory]
    [InlineData(1f, 4, 6)]
    [InlineData(2f, 2, 3)]
    [InlineData(0.5f, 9, 11)]
    public void ASilentSourcePlaysForTheDurationOverThePitch(float pitch, int stillPlayingAfter, int stoppedAfter)
    {
        _source.Clip = _half;
        _source.Pitch = pitch;
        _source.Play();
        Assert.True(_source.IsPlaying);
        _t.Host.Step(stillPlayingAfter);
        Assert.True(_source.IsPlaying);
        _t.Host.Step(stoppedAfter - stillPlayingAfter);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0f, _source.PlaybackTime);
    }

    [Fact]
    public void LoopsPlayUntilStoppedAndPlayRestarts()
    {
        _source.Clip = _half;
        _source.Loop = true;
        _source.Play();
        _t.Host.Step(7);
        Assert.True(_source.IsPlaying);
        // Seven steps are 0.7 s, which wraps round the 0.5 s clip to 0.2 s.
        Assert.Equal(0.2f, _source.PlaybackTime, 3);
        _source.Play();
        Assert.Equal(0f, _source.PlaybackTime);
        _source.Stop();
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapEachOtherAndTheMainClip()
    {
        _source.Clip = _half;
        _source.Play();
        _source.PlayOneShot(_short);
        _t.Host.Step();
        _source.PlayOneShot(_short, 0.5f);
        Assert.Equal(2, _source.OneShotCount);
        // The first one-shot is now at 0.2 s and over, the second at 0.1 s of 0.15 s; one more
        // step ends the second, while the main clip is only at 0.3 s of 0.5 s.
        _t.Host.Step();
        Assert.Equal(1, _source.OneShotCount); // the first ended after 0.2 s of its 0.15
        _t.Host.Step();
        Assert.Equal(0, _source.OneShotCount);
        Assert.True(_source.IsPlaying);
        _source.PlayOneShot(null);
        Assert.Equal(0, _source.OneShotCount);
    }

    [Fact]
    public void PauseFreezesTimeAndDisablingStopsEverything()
    {
        _source.Clip = _half;
        _source.Play();
        _t.Host.Step(2);
        _source.Pause();
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsPaused);
        // A full second, twice the clip's length: had time run on during the pause, the clip would
        // have ended.
        _t.Host.Step(10);
        _source.UnPause();
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.2f, _source.PlaybackTime, 3);

        _t.Runtime.Time.TimeScale = 0f; // a paused game keeps its sound running
        _t.Host.Step();
        Assert.Equal(0.3f, _source.PlaybackTime, 3);

        _source.PlayOneShot(_short);
        _source.GameObject.SetActive(false);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _source.OneShotCount);
        _source.Play(); // inactive sources stay silent
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenEnabled()
    {
        var obj = _t.Create("music");
        // The object is off before the component is added, so the clip and PlayOnAwake are in
        // place by the time it is first enabled.
        obj.SetActive(false);
        var music = obj.AddComponent<AudioSource>();
        music.Clip = _half;
        music.PlayOnAwake = true;
        Assert.False(music.IsPlaying);
        obj.SetActive(true);
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// Stands in for a sound device. Voice numbers count up from 0 in the order of the Play calls,
    /// so a test can look a voice up by number. Voices keeps the last settings of a voice even
    /// after it ends, while Playing holds just the running ones; a voice leaves it through Stop or
    /// by the test's own hand.
    /// </summary>
    private sealed class FakeBackend : IAudioBackend
    {
        public readonly Dictionary<int, (string Clip, float Volume, float Pitch, bool Loop)> Voices = new();
        public readonly HashSet<int> Playing = new();
        public bool Refuse;
        private int _next;

        public int Play(AudioClip clip, float volume, float pitch, bool loop, float offsetSeconds)
        {
            // Minus one tells the source that no voice was started; no number is used up.
            if (Refuse) return -1;
            Voices[_next] = (clip.Name, volume, pitch, loop);
            Playing.Add(_next);
            return _next++;
        }

        public void Stop(int voice) => Playing.Remove(voice);
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void SetVolume(int voice, float volume) => Voices[voice] = Voices[voice] with { Volume = volume };
        public void SetPitch(int voice, float pitch) => Voices[voice] = Voices[voice] with { Pitch = pitch };
        public bool IsPlaying(int voice) => Playing.Contains(voice);
    }

    [Fact]
    public void ABackendGetsFinalVolumesAndDecidesWhenVoicesEnd()
    {
        var backend = new FakeBackend();
        _t.Runtime.Audio.Backend = backend;
        _t.Runtime.Audio.MasterVolume = 0.5f;
        _source.Volume = 0.8f;
        _source.Pitch = 1.5f;
        _source.Clip = _half;
        _source.Loop = true;
        _source.Play();
        _source.PlayOneShot(_short, 0.5f);
        // The volume passed on is master times source, 0.5 * 0.8 = 0.4; a one-shot's own scale
        // comes on top, 0.4 * 0.5 = 0.2.
        Assert.Equal(("half", 0.4f, 1.5f, true), backend.Voices[0]);
        Assert.Equal(("short", 0.2f, 1.5f, false), backend.Voices[1]);

        _t.Runtime.Audio.MasterVolume = 1f;
        _source.Pitch = 1f;
        // No frame has run since the changes, so new volumes and pitches must reach running voices
        // at once, one-shots included.
        Assert.Equal(0.8f, backend.Voices[0].Volume, 5);
        Assert.Equal(0.4f, backend.Voices[1].Volume, 5);
        Assert.Equal(1f, backend.Voices[1].Pitch);

        backend.Playing.Remove(0); // the device ended the voice
        // The source learns of the ended voice when a frame runs, and takes it as the end even
        // though Loop is set.
        _t.Host.Step();
        Assert.False(_source.IsPlaying);
        // Only the one-shot is left in Playing, so this shows that Stop ends one-shots on the
        // backend as well.
        _source.Stop();
        Assert.Empty(backend.Playing);

        backend.Refuse = true; // a voice the device could not take plays silently by the clock
        _source.Loop = false;
        _source.Play();
        _t.Host.Step(3);
        Assert.True(_source.IsPlaying);
        // Three steps are 0.3 s of the 0.5 s clip, six are 0.6 s, so the source has to end by its
        // own clock.
        _t.Host.Step(3);
        Assert.False(_source.IsPlaying);
    }
}
