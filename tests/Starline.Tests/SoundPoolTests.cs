/*
 * Checks which sounds the pool asks for, without a sound device. The constructor puts a recording
 * output into the static AudioDevice.Output, the tests play music and effects by name, and Dispose
 * puts the former output back. The recorder numbers voices in the order they are started, and the
 * tests use those numbers to tell which sound was stopped.
 */
using Platform.Audio;
using Platform.Core;

public class SoundPoolTests : StarlineFixture
{
    /// <summary>An output that records what it was asked to play.</summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<(string Clip, bool Loop)> Played = new();
        public readonly HashSet<int> Stopped = new();
        private int _next;

        public bool IsAvailable => true;

        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Played.Add((clip.Name, loop));
            // Voices are numbered from 1, so the third sound started is voice 3.
            return ++_next;
        }

        public void SetVolume(int voice, float volume)
        {
        }

        public void SetPitch(int voice, float pitch)
        {
        }

        public void Stop(int voice) => Stopped.Add(voice);

        /// <summary>
        /// A voice counts as playing until it is stopped; clips never run out by themselves here.
        /// </summary>
        public bool IsPlaying(int voice) => !Stopped.Contains(voice);

        public void Update(float deltaSeconds)
        {
        }

        public void StopAll()
        {
        }
    }

    private readonly RecordingOutput _output = new();
    private readonly IAudioOutput _previous;

    public SoundPoolTests()
    {
        _previous = AudioDevice.Output;
        AudioDevice.Output = _output;
    }

    public override void Dispose()
    {
        // The output is static and would otherwise carry over into later tests.
        AudioDevice.Output = _previous;
        base.Dispose();
    }

    [Fact]
    public void Music_switches_once_per_new_name_and_ignores_the_current_and_unknown_names()
    {
        var pool = BattleSounds.Build();

        pool.PlayBGM(SoundPool.LOBBY_BGM);
        pool.PlayBGM(SoundPool.LOBBY_BGM);
        pool.PlayBGM("NoSuchTrack");
        // Three calls give one entry: the repeated name and the unknown one add nothing. The flag
        // shows that music is looped.
        Assert.Equal(new[] { (SoundPool.LOBBY_BGM, true) }, _output.Played);
        Assert.Equal(SoundPool.LOBBY_BGM, SoundManager.CurrentMusic?.Name);
        Assert.Equal(SoundPool.LOBBY_BGM, pool._oldBgmSound);

        pool.PlayBGM(SoundPool.IN_GAME_BGM);
        Assert.Equal(SoundPool.IN_GAME_BGM, SoundManager.CurrentMusic?.Name);
        Assert.Equal(2, _output.Played.Count);
        // The old track fades out rather than being cut, so frames must run before voice 1 is
        // stopped.
        FrameLoop.Run(120);
        Assert.Contains(1, _output.Stopped); // the lobby track faded out and ended
    }

    [Fact]
    public void Effects_play_once_or_loop_by_name_and_unknown_names_play_nothing()
    {
        var pool = BattleSounds.Build();

        pool.PlaySFX(BattleSounds.SFX_EXPLO);
        pool.PlaySFX(BattleSounds.SFX_EXPLO);
        pool.PlaySFX("SFX_Nothing");
        pool.PlaySFXLoop(BattleSounds.SFX_LOCK_ON_LASER);
        pool.StopSFXLoop(BattleSounds.SFX_LOCK_ON_LASER);
        pool.StopSFXLoop("SFX_Nothing");

        Assert.Equal(new[] { (BattleSounds.SFX_EXPLO, false), (BattleSounds.SFX_EXPLO, false), (BattleSounds.SFX_LOCK_ON_LASER, true) }, _output.Played);
        // The two explosions took voices 1 and 2, so voice 3 is the loop. Stopping an unknown name
        // must pass quietly.
        Assert.Contains(3, _output.Stopped);
    }

    [Fact]
    public void A_second_entry_with_the_same_name_is_refused()
    {
        var root = new GameObject("Pool");
        // The object stays inactive until its entries are assigned, because the name dictionary is
        // filled from them on activation. The duplicate is logged and the first source kept.
        root.SetActive(false);
        var pool = root.AddComponent<SoundPool>();
        var first = new GameObject("a").AddComponent<AudioSource>();
        var second = new GameObject("b").AddComponent<AudioSource>();
        pool.sfxSources = new[] { new SoundPrefab("Boom", first), new SoundPrefab("Boom", second) };
        root.SetActive(true);

        Assert.Same(first, pool._sfxDic["Boom"]);
        Assert.True(Logged(Platform.Logging.LogLevel.Error, "registered twice"));
    }
}
