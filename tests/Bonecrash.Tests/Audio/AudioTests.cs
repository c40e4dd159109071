/*
 * Checks audio playback, clip loading and animation curves without sound hardware. The playback
 * tests build a TestWorld whose builder adds sources, step it by frames of a known length, then
 * compare the source's clock and state, the log, or the calls a FakeDevice recorded. The audio
 * device, the time scale and the log tail are static and outlive a test, so tests set or clear
 * what they rely on. The clip test writes small files to a temporary folder, and the curve tests
 * need no world.
 */
using System.Buffers.Binary;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// At 1000 samples a second in one channel the sample count equals the length in milliseconds,
    /// so Tone(0.5f) has 500 samples.
    /// </summary>
    static AudioClip Tone(float seconds) => AudioClip.Create("tone", (int)(seconds * 1000), 1, 1000);

    [Fact]
    public void Playback_position_advances_in_real_time_times_pitch_without_a_device()
    {
        AudioSystem.Device = null;
        AudioSource s = null!;
        var w = new TestWorld(_ =>
        {
            s = new GameObject("engine").AddComponent<AudioSource>();
            // Set while the scene is still being built, before the source wakes, so the clock
            // stays at zero until Play is called below.
            s.PlayOnAwake = false;
            s.Clip = Tone(2f);
        }, frameSeconds: 0.1);
        Log.ClearTail();
        s.Pitch = 1.5f;
        s.Play();
        Time.TimeScale = 0; // paused game: the sound goes on
        // Five frames of 0.1 s at pitch 1.5 move the position by 0.75 s; a clock on scaled time
        // would still read 0.
        w.Frames(5);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.75f, s.Time, 3);
        s.Pause();
        w.Frames(3);
        Assert.Equal(0.75f, s.Time, 3);
        s.UnPause();
        w.Frames(8); // 0.75 + 1.2 = 1.95
        Assert.True(s.IsPlaying);
        // This frame takes the position from 1.95 to 2.10, past the 2 s clip, so the source stops
        // and its position returns to 0.
        w.Frames(1);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Time.TimeScale = 1;
    }

    [Fact]
    public void A_looping_source_wraps_and_disabling_stops_it()
    {
        AudioSource s = null!;
        var w = new TestWorld(_ =>
        {
            s = new GameObject("loop").AddComponent<AudioSource>();
            s.Clip = Tone(1f);
            s.Loop = true; // plays on awake
        }, frameSeconds: 0.25);
        // Five frames of 0.25 s give 1.25 s on a 1 s clip, so one wrap leaves 0.25 s.
        w.Frames(5);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 3);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true; // plays on enable again
        Assert.True(s.IsPlaying);
        s.Clip = null;
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Without_a_device_the_game_logs_once_that_it_runs_silent()
    {
        AudioSystem.Device = null;
        // The flag is private and static, so another test in the process may already have used up
        // the single message; resetting it makes the count independent of test order.
        var t = typeof(AudioSystem).GetField("_toldSilent", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        t.SetValue(null, false);
        Log.ClearTail();
        var w = new TestWorld(_ =>
        {
            var a = new GameObject("a").AddComponent<AudioSource>(); a.Clip = Tone(1);
            var b = new GameObject("b").AddComponent<AudioSource>(); b.Clip = Tone(1);
            b.PlayOneShot(Tone(0.5f));
        });
        w.Frames(10);
        Assert.Single(Log.Tail(), l => l == "Audio: no device, running silent");
    }

    /// <summary>
    /// Records the calls that create, start, pause, stop or release sound. Update leaves no entry,
    /// so per-frame updates do not crowd the list, and a voice counts as playing until Stop is
    /// called, so an end of playback has to come from the source's own clock.
    /// </summary>
    sealed class FakeDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        sealed class V : IClipVoice { public AudioClip Clip { get; init; } = null!; public bool Playing; }
        public string Name => "fake";
        public object? CreateVoice(AudioClip clip) { Calls.Add("create " + clip.Name); return new V { Clip = clip }; }
        public void Play(object voice, float from, float volume, float pitch, float pan) { ((V)voice).Playing = true; Calls.Add($"play {volume:0.##} {pitch:0.##}"); }
        public void Update(object voice, float volume, float pitch, float pan) { }
        public void Stop(object voice) { ((V)voice).Playing = false; Calls.Add("stop"); }
        public void Pause(object voice, bool paused) => Calls.Add(paused ? "pause" : "resume");
        public bool IsPlaying(object voice) => ((V)voice).Playing;
        public void ReleaseVoice(object voice) => Calls.Add("release");
        public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan) => Calls.Add("oneshot " + clip.Name);
        public void Dispose() { }
    }

    [Fact]
    public void The_device_follows_the_sources()
    {
        var dev = new FakeDevice();
        AudioSystem.Device = dev;
        try
        {
            AudioSource s = null!;
            var w = new TestWorld(_ =>
            {
                s = new GameObject("s").AddComponent<AudioSource>();
                s.Clip = Tone(0.5f); s.Volume = 0.5f; s.Pitch = 2f;
            }, frameSeconds: 0.1);
            w.Frames(1);
            s.PlayOneShot(Tone(0.1f));
            w.Frames(3); // 0.5 s at pitch 2 ends after 0.25 s of real time
            // The position runs 0.2, 0.4, 0.6, so the third frame passes the 0.5 s clip and the
            // stop lands after the one-shot.
            Assert.Equal(new[] { "create tone", "play 0.5 2", "oneshot tone", "stop" }, dev.Calls);
            // Destruction waits for the end of a frame, so the voice is released only once the
            // next frame has run.
            GameObject.Destroy(s.GameObject);
            w.Frames(1);
            Assert.Equal("release", dev.Calls[^1]);
        }
        finally { AudioSystem.Device = null; }
    }

    /// <summary>
    /// Builds one Ogg page with a single packet: 27 header bytes, a segment table of one entry,
    /// then the packet. The entry is one byte and 255 would mean that the packet continues, so a
    /// packet must stay under 255 bytes. Serial number, sequence number and checksum stay zero, so
    /// the page suits only a reader that does not check them.
    /// </summary>
    static byte[] OggPage(byte headerType, long granule, byte[] packet)
    {
        var p = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(p);
        p[5] = headerType;
        BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
        p[26] = 1;
        p[27] = (byte)packet.Length;
        packet.CopyTo(p, 28);
        return p;
    }

    [Fact]
    public void Clip_lengths_come_from_wav_and_ogg_headers_and_bad_files_are_silent()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-audio").FullName;
        try
        {
            var wav = Path.Combine(dir, "a.wav");
            File.WriteAllBytes(wav, WavWriter.Encode(new float[2 * 8000], 2, 16000)); // 8000 frames of stereo
            var a = AudioClip.Load(wav);
            Assert.Equal((2, 16000, 8000), (a.Channels, a.Frequency, a.Samples));
            Assert.Equal(0.5f, a.Length, 4);

            var id = new byte[30];
            id[0] = 1; "vorbis"u8.CopyTo(id.AsSpan(1));
            id[11] = 1;
            BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), 22050);
            // The length follows from the last page's granule: 33075 / 22050 = 1.5 s. Using the
            // middle page's 1000 would give about 0.045 s.
            var ogg = OggPage(2, 0, id).Concat(OggPage(0, 1000, new byte[10])).Concat(OggPage(4, 33075, new byte[10])).ToArray();
            var oggPath = Path.Combine(dir, "b.ogg");
            File.WriteAllBytes(oggPath, ogg);
            var b = AudioClip.Load(oggPath);
            Assert.True(b.IsValid);
            Assert.Equal(1.5f, b.Length, 4);

            Log.ClearTail();
            var bad = Path.Combine(dir, "c.wav");
            // The RIFF and WAVE marks are there but no usable chunk follows, and the second path
            // below does not exist. Either way the clip is invalid with length 0 and one log line,
            // and nothing is thrown.
            File.WriteAllBytes(bad, "RIFF....WAVEjunk"u8.ToArray());
            foreach (var p in new[] { bad, Path.Combine(dir, "none.ogg") })
            {
                var c = AudioClip.Load(p);
                Assert.False(c.IsValid);
                Assert.Equal(0f, c.Length);
            }
            Assert.Equal(2, Log.Tail().Count(l => l.StartsWith("Sound file")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(-1f, 0.5f)]
    [InlineData(0f, 0.5f)]
    [InlineData(5f, 1.5f)]
    [InlineData(10f, 2.5f)]
    [InlineData(20f, 2.5f)]
    public void A_linear_pitch_curve_interpolates_and_holds_its_ends(float speed, float pitch)
    {
        // The slope is 0.2 per unit, so speed 5 gives 0.5 + 1.0 = 1.5, while -1 and 20 take the
        // value of the nearest key.
        var curve = AnimationCurve.LinearThrough((0, 0.5f), (10, 2.5f));
        Assert.Equal(pitch, curve.Evaluate(speed), 4);
    }

    [Fact]
    public void Curve_keys_with_flat_tangents_ease_and_smoothing_follows_neighbours()
    {
        // Flat tangents give 3t² - 2t³, which is 0.5 at the middle and 0.028 at 0.1.
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        Assert.True(c.Evaluate(0.1f) < 0.1f); // eases in
        var s = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 2));
        for (int i = 0; i < s.Length; i++) s.SmoothTangents(i);
        Assert.Equal(1.5f, s.Evaluate(1.5f), 4); // smoothed keys on a straight line stay on it
        // Time 1 already has a key, so the call returns -1 and adds nothing; the final count of 3
        // depends on that as well as on the copy owning its keys.
        Assert.Equal(-1, s.AddKey(1, 5));
        var copy = (AnimationCurve)s.CopyForInstance();
        copy.AddKey(3, 3);
        Assert.Equal(3, s.Length);
    }
}
