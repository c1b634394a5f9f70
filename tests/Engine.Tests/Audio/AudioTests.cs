/*
 * Checks audio clips, WAV files, playback and mixer volumes against a TestHost whose frames
 * advance by 0.1 seconds. xUnit builds a new instance of the class for each test, so a test starts
 * with its own host and disposes it at the end. Clips and mixer groups can be called directly, but
 * a playing source has to be loaded into a scene and moved on by stepping frames. Expected
 * failures are read back from the host's error list.
 */
namespace Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly TestHost _t = new(frameDelta: 0.1f);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The values climb evenly from 0 and stay below 1, so a value tells which index it came from:
    /// Ramp(4, 2, 8000) holds eight values, 0/8 to 7/8.
    /// </summary>
    private static AudioClip Ramp(int frames, int channels, int frequency)
    {
        var data = new float[frames * channels];
        for (int i = 0; i < data.Length; i++) data[i] = i / (float)data.Length;
        return AudioClip.FromSamples("ramp", data, channels, frequency);
    }

    [Fact]
    public void A_clip_keeps_its_samples_and_reads_round_past_its_end()
    {
        var clip = Ramp(4, 2, 8000);
        Assert.Equal((4, 2, 8000), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(0.0005f, clip.Length, 6);
        var buf = new float[6];
        Assert.True(clip.GetData(buf, 3));
        // The offset counts frames, not single values: frame 3 of a two-channel clip begins at
        // index 3 * 2 = 6. Two values are left there, then reading goes on from index 0 until the
        // buffer is full.
        Assert.Equal([6 / 8f, 7 / 8f, 0f, 1 / 8f, 2 / 8f, 3 / 8f], buf);
        // A clip without samples has nothing to wrap round to, so the read returns false.
        Assert.False(AudioClip.Create("empty", 0, 1, 8000).GetData(buf, 0));
    }

    [Fact]
    public void A_generated_clip_makes_its_samples_once_when_first_read_and_a_failing_generator_leaves_it_silent()
    {
        int runs = 0;
        var clip = AudioClip.Create("Ramp", 4, 2, 100, s => { runs++; for (int i = 0; i < s.Length; i++) s[i] = i / 10f; });
        // The length follows from the declared size, 4 / 100 = 0.04 seconds, so asking for it must
        // not run the generator.
        Assert.Equal((4, 0.04f, false, 0), (clip.Samples, clip.Length, clip.IsGenerated, runs));
        var read = new float[3];
        Assert.True(clip.GetData(read, 3));
        Assert.Equal([0.6f, 0.7f, 0f], read);
        clip.GetData(read, 0);
        Assert.Equal((true, 1), (clip.IsGenerated, runs));

        var broken = AudioClip.Create("Broken", 2, 1, 100, s => { s[0] = 1f; throw new InvalidOperationException("no voice"); });
        Assert.True(broken.GetData(read, 0));
        // The buffer still held values of the earlier clip, so the zeros show that the read
        // overwrote it and that the 1 written before the throw was dropped.
        Assert.Equal([0f, 0f, 0f], read);
        Assert.Contains(_t.Errors, e => e.Contains("Broken") && e.Contains("no voice"));
    }

    [Fact]
    public void A_clip_survives_a_trip_through_a_wav_file()
    {
        var clip = AudioClip.FromSamples("beep", [0f, 0.5f, -0.5f, 1f, -1f, 0.25f], 2, 22050);
        var path = Path.Combine(_t.Folder, "beep.wav");
        File.WriteAllBytes(path, clip.ToWav());
        var back = AudioClip.LoadWav(path)!;
        Assert.Equal(("beep", 3, 2, 22050), (back.Name, back.Samples, back.Channels, back.Frequency));
        var buf = new float[6];
        back.GetData(buf, 0);
        // Three decimals allow for small rounding on the way through the file.
        for (int i = 0; i < 6; i++) Assert.Equal(clip.RawData[i], buf[i], 3);
    }

    [Theory]
    [InlineData("not a wav at all")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    [InlineData("RIFF\u0024\0\0\0WAVEfmt \u0010\0\0\0\u0055\0\u0001\0\u0044\u00ac\0\0\u0088\u0058\u0001\0\u0002\0\u0010\0data\0\0\0\0")]
    public void A_broken_or_unsupported_wav_logs_an_error_and_gives_no_clip(string content)
    {
        var path = Path.Combine(_t.Folder, "broken.wav");
        // Turns each character into exactly one byte. UTF-8 would make two bytes of a character
        // above 127 and shift the rest of the header.
        File.WriteAllBytes(path, content.Select(c => (byte)c).ToArray());
        Assert.Null(AudioClip.LoadWav(path));
        Assert.Contains(_t.Errors, e => e.Contains("broken.wav") && e.Contains("not a usable WAV"));
        Assert.Null(AudioClip.LoadWav(Path.Combine(_t.Folder, "missing.wav")));
        Assert.Contains(_t.Errors, e => e.Contains("missing.wav"));
    }

    [Fact]
    public void A_source_plays_in_real_time_stops_at_the_end_and_plays_again_from_the_start()
    {
        AudioSource src = null!;
        _t.Load(_ => src = new SceneObject("Voice").AddComponent<AudioSource>());
        src.Clip = Ramp(1000, 1, 1000);     // one second
        src.Play();
        Assert.True(src.IsPlaying);
        _t.World.Time.TimeScale = 0f;       // sound does not follow the game clock
        _t.Frames(4);
        // Four frames of 0.1 seconds at 1000 samples a second make about 400.
        Assert.InRange(src.TimeSamples, 390, 410);
        _t.Frames(3);
        // About 700 samples have played by now; Play on a running source goes back to 0.
        src.Play();
        Assert.Equal(0, src.TimeSamples);
        // 1.1 seconds, just past the end of the clip.
        _t.Frames(11);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.TimeSamples);
        src.Loop = true;
        src.Play();
        _t.Frames(13);
        Assert.True(src.IsPlaying);
        // 1.3 seconds into a looping clip of one second leaves about 300 samples.
        Assert.InRange(src.TimeSamples, 290, 310);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Mixer_parameters_in_decibels_scale_the_groups_below_them()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        mixer.ExposeParameter("MainVolume", 0f, mixer.Master);
        mixer.ExposeParameter("MusicVolume", 0f, music);
        Assert.True(mixer.SetFloat("MusicVolume", -20f));
        Assert.False(mixer.SetFloat("NoSuchVolume", 3f));
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(-20f, db);
        // Gain is 10^(dB / 20), so -20 dB gives 0.1.
        Assert.Equal(0.1f, music.Gain, 4);
        mixer.SetFloat("MainVolume", -80f);
        // The formula alone would give 0.0001 for -80 dB; the exact 0 shows that this level counts
        // as silence, and that the master's gain multiplies into its child group.
        Assert.Equal(0f, music.Gain);
        Assert.Equal(0f, mixer.Master.Gain);
        mixer.ClearFloat("MainVolume");
        Assert.Equal(1f, mixer.Master.Gain);
        Assert.Equal(1.99526f, AudioMixer.DecibelsToGain(6f), 4);
        AudioSource src = null!;
        _t.Load(_ => src = new SceneObject("Music").AddComponent<AudioSource>());
        src.OutputAudioMixerGroup = music;
        src.Volume = 0.5f;
        // 0.5 of the source times 0.1 of the music group times 1 of the master, which is why
        // MainVolume had to be cleared first.
        Assert.Equal(0.05f, src.EffectiveVolume, 4);
    }
}
