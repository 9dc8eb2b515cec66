/*
 * Checks the mixer's gains, the playback of AudioSource and the reading of clip lengths, with no
 * real sound card. SoundFiles builds small WAV and Ogg byte arrays in memory. AudioMixerTests work
 * on a bare mixer, while AudioSourceTests run a headless engine whose RecordingBackend keeps the
 * voices it was asked to play. Those tests start a source, move time on with AdvanceRealTime or
 * RunFrames, and then compare the source's state with the recorded voices.
 */
using System.Buffers.Binary;
using System.Numerics;
using OrvanKite.Engine.Headless;

namespace OrvanKite.Engine.Tests.Audio;

/// <summary>Small sound files made in code.</summary>
internal static class SoundFiles
{
    /// <summary>Silent 16-bit mono PCM of the given length.</summary>
    public static byte[] Wav(float seconds, int rate = 8000)
    {
        // The cast drops any part of a frame. Half a second at 8000 gives 4000 frames, 8000 data
        // bytes and an array of 8044 with the header.
        var frames = (int)(seconds * rate);
        var data = frames * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // A RIFF size leaves out the tag and the size field itself, 8 bytes in all: 44 + data - 8
        // = 36 + data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second: one channel of 2-byte samples, so 8000 frames take 16000 bytes. The
        // next field is the size of one frame, 2 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    /// <summary>The first and last pages of an Ogg Vorbis stream: enough for its length.</summary>
    public static byte[] OggHeaders(int rate, long samples)
    {
        // The first page supplies the sample rate and the last page's granule the total number of
        // samples. A length needs both.
        var first = Page(0, [Identification(rate)]);
        var last = Page(samples, [new byte[10]]);
        // The filler between the pages means a reader cannot expect the last page right behind the
        // first; it has to look for it.
        return [.. first, .. new byte[100], .. last];

        static byte[] Identification(int rate)
        {
            var id = new byte[30];
            // Packet type 1 marks the Vorbis identification header, the one that carries the rate.
            id[0] = 1;
            "vorbis"u8.CopyTo(id.AsSpan(1));
            id[11] = 2; // channels
            BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
            return id;
        }

        static byte[] Page(long granule, byte[][] packets)
        {
            var body = packets.SelectMany(p => p).ToArray();
            // A 27-byte page header, one length byte for each packet, then the packets: 27 + 1 +
            // 30 = 58 bytes for the identification page.
            var page = new byte[27 + packets.Length + body.Length];
            "OggS"u8.CopyTo(page);
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            page[26] = (byte)packets.Length;
            // Each packet gets a single length byte, so it must stay below 255 bytes; in Ogg, 255
            // means that the packet goes on in the next segment.
            for (var i = 0; i < packets.Length; i++) page[27 + i] = (byte)packets[i].Length;
            body.CopyTo(page.AsSpan(27 + packets.Length));
            return page;
        }
    }
}

public class AudioMixerTests
{
    [Theory]
    // parameter set, dB → expected linear gain of Master/Sound/Engine and Master/Music
    [InlineData("VolumeSound", 0f, 1f, 1f)]
    [InlineData("VolumeSound", -6.0206f, 0.5f, 1f)]
    [InlineData("VolumeSound", -20f, 0.1f, 1f)]
    [InlineData("VolumeSound", -80f, 0f, 1f)]
    [InlineData("VolumeMusic", -40f, 1f, 0.01f)]
    [InlineData("VolumeMaster", -6.0206f, 0.5f, 0.5f)]
    public void Exposed_decibels_scale_their_group_and_everything_below(string parameter, float db, float engineGain, float musicGain)
    {
        var mixer = AudioMixer.CreateDefault();
        Assert.True(mixer.SetFloat(parameter, db));
        // Gain is 10^(dB/20), so -20 dB gives 0.1 and -40 dB gives 0.01. At -80 dB the formula
        // gives 0.0001, which three decimals cannot tell from 0. VolumeSound leaves Music alone,
        // while VolumeMaster lowers both groups.
        Assert.Equal(engineGain, mixer.FindGroup("Master/Sound/Engine")!.gain, 3);
        Assert.Equal(musicGain, mixer.FindGroup("Master/Music")!.gain, 3);
        Assert.True(mixer.GetFloat(parameter, out var back));
        Assert.Equal(db, back, 3);
    }

    [Fact]
    public void Nested_groups_multiply_and_clearing_restores_the_exposed_default()
    {
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("VolumeMaster", -6.0206f);
        mixer.SetFloat("VolumeSound", -6.0206f);
        // Master and Sound each halve the level, and 0.5 × 0.5 = 0.25. Once VolumeSound is
        // cleared, only Master's half is left.
        Assert.Equal(0.25f, mixer.FindGroup("Master/Sound/Engine")!.gain, 3);
        mixer.ClearFloat("VolumeSound");
        Assert.Equal(0.5f, mixer.FindGroup("Master/Sound/Engine")!.gain, 3);
    }

    [Fact]
    public void Groups_are_found_by_full_path_or_by_their_tail()
    {
        var mixer = AudioMixer.CreateDefault();
        Assert.Equal("Master/Sound/Engine", mixer.FindGroup("Master/Sound/Engine")!.path);
        // FindGroup wants the full path, while FindMatchingGroups compares the end of it: "Sound"
        // finds Master/Sound but not Master/Sound/Engine.
        Assert.Null(mixer.FindGroup("Sound"));
        Assert.Equal(["Master/Sound"], mixer.FindMatchingGroups("Sound").Select(g => g.path));
        Assert.Equal(["Master/Sound/Engine"], mixer.FindMatchingGroups("Sound/Engine").Select(g => g.path));
        Assert.Equal(4, mixer.FindMatchingGroups("").Length);
    }

    [Fact]
    public void Unknown_parameters_and_bad_values_change_nothing_harmful()
    {
        var mixer = AudioMixer.CreateDefault();
        Assert.False(mixer.SetFloat("VolumeNope", -10));
        Assert.False(mixer.GetFloat("VolumeNope", out _));
        mixer.SetFloat("VolumeMusic", float.NaN);
        // NaN must end as silence. As a gain it would spread through every product it takes part
        // in.
        Assert.Equal(0f, mixer.FindGroup("Master/Music")!.gain);
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Other/Thing"));
    }

    /// <summary>
    /// The reverse conversion, 20 × log10(linear). For 0 the logarithm is minus infinity, so the
    /// result stops at -80 dB.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -80f)]
    public void Slider_values_convert_to_decibels(float linear, float db) => Assert.Equal(db, AudioMixer.LinearToDb(linear), 3);
}

public class AudioSourceTests : IDisposable
{
    private readonly RecordingBackend m_backend = new();
    private readonly HeadlessEngine m_engine;
    private readonly LogCapture m_log = new();

    public AudioSourceTests()
    {
        m_engine = new HeadlessEngine(m_backend);
        m_engine.RunFrames(1); // the backend installs its sound card when the first frame starts
    }

    public void Dispose()
    {
        m_engine.Dispose();
        m_log.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The default group is Master/Sound, so the VolumeSound parameter acts on these sources.
    /// </summary>
    private static AudioSource Source(float seconds = 1f, string group = "Master/Sound")
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.clip = new AudioClip("beep", SoundFiles.Wav(seconds), ".wav");
        s.outputAudioMixerGroup = group;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_then_stops_and_a_loop_goes_on()
    {
        var s = Source(0.5f);
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.clip!.length, 3);
        m_engine.AdvanceRealTime(0.4);
        Assert.True(s.isPlaying);
        // 0.4 + 0.2 = 0.6 s is past the 0.5 s clip, so the source must have stopped by itself and
        // told the device.
        m_engine.AdvanceRealTime(0.2);
        Assert.False(s.isPlaying);
        Assert.True(m_backend.audio.voices[0].stopped);

        s.loop = true;
        s.Play();
        m_engine.AdvanceRealTime(1.3);
        Assert.True(s.isPlaying);
        // 1.3 s is two full rounds of 0.5 s plus 0.3 s. The range leaves room for the size of a
        // frame.
        Assert.InRange(s.time, 0.25f, 0.35f);
    }

    [Fact]
    public void A_paused_clip_is_silent_keeps_its_place_and_goes_on_from_there()
    {
        var s = Source(2f);
        s.Pause(); // not playing: nothing to pause
        Assert.False(s.isPaused);
        s.Play();
        m_engine.AdvanceRealTime(0.5);
        s.Pause();
        Assert.Equal((false, true), (s.isPlaying, s.isPaused));
        Assert.Empty(m_backend.audio.playing);
        m_engine.AdvanceRealTime(3); // longer than the clip: a paused clip does not run out
        Assert.True(s.isPaused);
        Assert.InRange(s.time, 0.45f, 0.55f);

        s.UnPause();
        Assert.Equal((true, false), (s.isPlaying, s.isPaused));
        // The kept place reaches the device as the start time of the one voice now playing, about
        // 0.5 s, not 0.
        Assert.InRange(Assert.Single(m_backend.audio.playing).startTime, 0.45f, 0.55f);
        s.UnPause(); // twice changes nothing
        Assert.Single(m_backend.audio.playing);

        s.Pause();
        s.Stop(); // a stop forgets the pause: nothing comes back
        s.UnPause();
        Assert.Equal((false, false), (s.isPlaying, s.isPaused));
    }

    [Fact]
    public void One_shots_overlap_and_each_ends_on_its_own()
    {
        var s = Source(0.3f);
        var shot = new AudioClip("hit", SoundFiles.Wav(0.2f), ".wav");
        s.PlayOneShot(shot);
        m_engine.AdvanceRealTime(0.1);
        s.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, m_backend.audio.playing.Count());
        // 0.25 s have passed: the first shot ended at 0.2 s, the second began at 0.1 s and lasts
        // until 0.3 s. The next step reaches 0.35 s and ends that one too.
        m_engine.AdvanceRealTime(0.15);
        Assert.Equal(1, s.oneShotCount);
        m_engine.AdvanceRealTime(0.1);
        Assert.Equal(0, s.oneShotCount);
    }

    [Fact]
    public void The_device_hears_volume_times_the_group_gain_and_follows_the_mixer()
    {
        var s = Source(5f);
        s.volume = 0.8f;
        s.Play();
        var voice = m_backend.audio.voices[0];
        Assert.Equal(0.8f, voice.volume, 3);

        AudioSystem.For(m_engine.loop).mixer.SetFloat("VolumeSound", -6.0206f);
        // A playing voice picks up the mixer change during a frame: 0.8 × 0.5 = 0.4.
        m_engine.RunFrames(1);
        Assert.Equal(0.4f, voice.volume, 3);

        s.mute = true;
        m_engine.RunFrames(1);
        Assert.Equal(0f, voice.volume);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.5f)]
    [InlineData(8f, 0.25f)]
    public void Distance_from_the_listener_at_the_camera_fades_the_sound(float distance, float expected)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The camera is 10 units away in z from the source, yet a distance of 1 or 2 must give
        // full volume, so z does not count. Beyond minDistance the volume is minDistance /
        // distance: 2 / 4 = 0.5 and 2 / 8 = 0.25.
        cam.transform.position = new Vector3(10, 0, -10);
        var s = Source(5f);
        s.minDistance = 2f;
        s.transform.position = new Vector3(10, distance, 0);
        s.Play();
        m_engine.RunFrames(1);
        Assert.Equal(expected, m_backend.audio.voices[0].volume, 3);
    }

    [Fact]
    public void A_start_position_reaches_the_device_and_stop_rewinds()
    {
        var s = Source(2f);
        s.time = 1.5f;
        s.pitch = 1.25f;
        s.Play();
        Assert.Equal(1.5f, m_backend.audio.voices[0].startTime);
        Assert.Equal(1.25f, m_backend.audio.voices[0].pitch);
        m_engine.AdvanceRealTime(0.2);
        // 1.5 + 0.2 × 1.25 = 1.75 s.
        Assert.InRange(s.time, 1.74f, 1.76f); // the clock runs at the pitch
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Undecodable_bytes_are_reported_once_and_nothing_plays()
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.clip = new AudioClip("broken", [1, 2, 3, 4], ".wav");
        s.Play();
        // The second call is there for the count below: the same clip must not be reported again.
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Single(m_log.Messages(LogLevel.Error), m => m.Contains("broken"));
        Assert.Empty(m_backend.audio.voices);
    }

    [Fact]
    public void Without_a_sound_card_every_call_works_silently()
    {
        // Replaces the recording device that the first frame installed. The source must still end
        // on time, 0.5 s being longer than the 0.3 s clip, so its clock cannot depend on the
        // device.
        AudioSystem.For(m_engine.loop).SetDevice(new NullAudioDevice());
        var s = Source(0.3f);
        s.Play();
        s.PlayOneShot(s.clip!);
        Assert.True(s.isPlaying);
        m_engine.AdvanceRealTime(0.5);
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.oneShotCount);
        Assert.Empty(m_log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(44100, 441000L, 10f)]
    [InlineData(22050, 11025L, 0.5f)]
    public void Ogg_length_comes_from_the_last_page(int rate, long samples, float seconds)
    {
        Assert.True(AudioClipInfo.TryReadLength(SoundFiles.OggHeaders(rate, samples), ".ogg", out var len));
        // Length is samples divided by rate: 441000 / 44100 = 10 s and 11025 / 22050 = 0.5 s.
        Assert.Equal(seconds, len, 3);
        // Bytes that are not Ogg must give false, not an exception.
        Assert.False(AudioClipInfo.TryReadLength("not a sound"u8.ToArray(), ".ogg", out _));
    }
}
