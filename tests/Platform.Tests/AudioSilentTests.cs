/*
 * Checks that one-shots, music and a source keep their playing state and timing on the silent
 * output, and that the log mentions it once.
 */
using Platform.Audio;
using Platform.Core;
using Platform.Logging;

public class AudioSilentTests : WorldFixture
{
    [Fact]
    public void Without_a_device_sounds_run_silently_and_say_so_once()
    {
        AudioDevice.Output = new SilentAudioOutput();
        var lines = new List<string>();
        void Listen(LogLevel level, string text) => lines.Add(text);
        Log.MessageReceived += Listen;
        try
        {
            // 22050 samples at 44100 per second.
            var clip = new AudioClip("Beep", new float[22050]); // half a second
            SoundManager.PlaySound(clip);
            SoundManager.PlayMusic(clip);
            var source = new GameObject("Speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
            Assert.True(SoundManager.Silent);
            Assert.True(source.IsPlaying);
            FrameLoop.Run(40); // 0.67 s: the one-shot has ended as it would with sound
            Assert.False(source.IsPlaying);
            // Music outlasts the clip's half second, unlike the source's one-shot.
            Assert.Same(clip, SoundManager.CurrentMusic);
            Assert.Single(lines, l => l.Contains("silently"));
        }
        finally
        {
            // Unsubscribes even when an assertion fails, so later log lines do not reach this
            // test's list.
            Log.MessageReceived -= Listen;
        }
    }
}
