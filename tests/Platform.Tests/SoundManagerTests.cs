/*
 * Checks music, loops and one-shot sounds by replacing the audio device's output with a fake that
 * keeps the started voices, the ones still playing and their volumes. Voices are numbered from 1
 * in the order they start, so voice 1 is the first clip a test plays. Tests call SoundManager,
 * step frames so that fades and scene changes take effect, then read the fake. The output is
 * static, so the constructor installs the fake and Dispose swaps in a silent one.
 */
using Platform.Audio;
using Platform.Core;
using Platform.Logging;

public class SoundManagerTests : WorldFixture
{
    private readonly AudioFakeOutput _out = new();
    private readonly AudioClip _lobby = new("Lobby", new float[44100]);
    private readonly AudioClip _battle = new("Battle", new float[44100]);

    public SoundManagerTests()
    {
        AudioDevice.Output = _out;
    }

    public override void Dispose()
    {
        // The base is torn down first, while the fake is still installed, so anything it stops
        // goes to the output that started it.
        base.Dispose();
        AudioDevice.Output = new SilentAudioOutput();
    }

    [Fact]
    public void Asking_for_the_music_already_playing_does_not_restart_it()
    {
        SoundManager.PlayMusic(_lobby, 1f, 1f, persist: true);
        FrameLoop.Run(30);
        SoundManager.PlayMusic(_lobby, 0.5f, 1f, persist: true);
        FrameLoop.Run(90);

        Assert.Single(_out.Started);
        Assert.Contains(1, _out.Playing);
        Assert.Same(_lobby, SoundManager.CurrentMusic);
        // Only the volume scale changed, and the fade-in finished at it.
        Assert.Equal(0.5f, _out.Volumes[1], 3);
    }

    [Fact]
    public void A_new_track_crossfades_with_the_old_one_on_real_time()
    {
        SoundManager.PlayMusic(_lobby, 1f, 0f, persist: true);
        // A fade of 0 puts the track at full volume at once, before a frame has run.
        Assert.Equal(1f, _out.Volumes[1], 3);
        Platform.Time.GameTime.TimeScale = 0f; // fades run while the game is paused
        SoundManager.PlayMusic(_battle, 1f, 1f, persist: true);
        // 30 frames are half of the 1 s fade. Both tracks must be heard then, each between 0.5 and
        // 0.9; the 40 frames after that take the time to about 1.17 s, past the end.
        FrameLoop.Run(30, 1f / 60f);
        int battle = _out.VoiceOf(_battle);
        Assert.InRange(_out.Volumes[1], 0.5f, 0.9f);
        Assert.InRange(_out.Volumes[battle], 0.5f, 0.9f);
        FrameLoop.Run(40, 1f / 60f);
        Assert.DoesNotContain(1, _out.Playing);
        Assert.Equal(1f, _out.Volumes[battle], 3);
        Assert.Same(_battle, SoundManager.CurrentMusic);
    }

    [Fact]
    public void Music_asked_for_again_while_fading_out_comes_back_without_starting_over()
    {
        SoundManager.PlayMusic(_lobby, 1f, 1f, persist: true);
        FrameLoop.Run(70);
        SoundManager.StopMusic();
        FrameLoop.Run(20);
        // Stopped music no longer counts as current although its voice is still fading out. Asking
        // for it again must pick up that same voice, which is why only one start is recorded.
        Assert.Null(SoundManager.CurrentMusic);
        SoundManager.PlayMusic(_lobby, 1f, 1f, persist: true);
        FrameLoop.Run(70);
        Assert.Single(_out.Started);
        Assert.Contains(1, _out.Playing);
    }

    [Fact]
    public void Persistent_music_survives_a_scene_change_and_the_rest_stops_with_its_scene()
    {
        SceneManager.Register("A", () => { });
        SceneManager.Register("B", () => { });
        SceneManager.LoadSceneNow("A");
        SoundManager.PlayMusic(_lobby, 1f, 0f, persist: true);
        SceneManager.LoadSceneNow("B");
        FrameLoop.Step();
        Assert.Contains(1, _out.Playing);

        // Without persist the track belongs to scene B, so loading A has to silence it.
        SoundManager.PlayMusic(_battle, 1f, 0f, persist: false);
        int battle = _out.VoiceOf(_battle);
        FrameLoop.Step();
        SceneManager.LoadSceneNow("A");
        FrameLoop.Step();
        Assert.DoesNotContain(battle, _out.Playing);
        Assert.Null(SoundManager.CurrentMusic);
    }

    [Fact]
    public void Loops_stop_by_handle_and_a_stale_handle_stops_nothing_else()
    {
        var hum = new AudioClip("Hum", new float[4410]);
        var first = SoundManager.PlayLoop(hum, 0.8f);
        Assert.True(SoundManager.StopLoop(first));
        var second = SoundManager.PlayLoop(hum, 0.8f);
        // The same clip is playing again under a new handle, so matching by clip alone would
        // wrongly stop it here.
        Assert.False(SoundManager.StopLoop(first));
        Assert.True(SoundManager.IsLoopPlaying(second));
        Assert.Contains(_out.VoiceOf(hum), _out.Playing);

        SoundManager.SoundVolume = 0.5f;
        // The loop's own 0.8 times the master 0.5 gives 0.4, applied to a voice already playing.
        Assert.Equal(0.4f, _out.Volumes[_out.VoiceOf(hum)], 3);
        SoundManager.PlaySound(hum, 0.5f);
        // The number of starts is also the number of the newest voice, the one-shot: 0.5 * 0.5 =
        // 0.25.
        Assert.Equal(0.25f, _out.Volumes[_out.Started.Count], 3);
    }

    [Fact]
    public void A_source_loop_starts_once_and_stops_when_its_source_goes()
    {
        var go = new GameObject("Laser");
        var source = go.AddComponent<AudioSource>();
        source.Clip = new AudioClip("LockOn", new float[4410]);
        source.Volume = 0.6f;
        // Asking twice for the same source returns the first handle and starts no second voice.
        var a = SoundManager.PlayLoop(source);
        var b = SoundManager.PlayLoop(source);
        Assert.Equal(a, b);
        Assert.Single(_out.Started);
        // Deactivating the object stops the loop at once; no frame is stepped before the checks.
        go.SetActive(false);
        Assert.False(SoundManager.IsLoopPlaying(a));
        Assert.Empty(_out.Playing);
    }
}
