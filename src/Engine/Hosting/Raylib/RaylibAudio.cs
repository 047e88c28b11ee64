/*
 * Turns each clip into a voice: a short one is loaded whole as a Raylib sound, a longer one is
 * streamed as music from an in-memory WAV. The audio device must be open before the first voice is
 * made. Update has to run regularly, since it refills the streams' buffers. Dispose unloads the
 * voices and then closes the device.
 */
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TapTrials.Engine;

/// <summary>Sound through Raylib: one-shots as sounds, looping clips as streamed music.</summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    sealed class SoundVoice : IAudioVoice
    {
        Sound sound;
        /// <summary>
        /// A negative started means stopped; otherwise it is the Raylib clock's reading at the last
        /// Play.
        /// </summary>
        float len, started = -1, pitchValue = 1;
        public SoundVoice(AudioClip clip)
        {
            var pcm = ToPcm16(clip.samples);
            fixed (short* p = pcm)
            {
                // Raylib copies the samples while loading, so the array needs pinning only for
                // this call.
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = p };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            len = clip.length;
        }
        public void Play() { Raylib.PlaySound(sound); started = (float)Raylib.GetTime(); }
        public void Stop() { Raylib.StopSound(sound); started = -1; }
        public bool isPlaying => Raylib.IsSoundPlaying(sound);
        /// <summary>
        /// Worked out from the clock and capped at the clip's length: started at 10 s with pitch
        /// 1.5, it reads 3 s at 12 s.
        /// </summary>
        public float position => started < 0 || !isPlaying ? 0 : MathF.Min(len, ((float)Raylib.GetTime() - started) * pitchValue);
        public float volume { set => Raylib.SetSoundVolume(sound, value); }
        public float pitch { set { pitchValue = value; Raylib.SetSoundPitch(sound, value); } }
        public bool loop { set { } }
        public void Dispose() => Raylib.UnloadSound(sound);
    }

    sealed class MusicVoice : IAudioVoice
    {
        Music music;
        readonly IntPtr data;
        bool playing;
        public MusicVoice(AudioClip clip)
        {
            var wav = WavFile.Encode(clip.samples, clip.sampleRate);
            // The stream reads from this buffer for as long as the music lives.
            data = Marshal.AllocHGlobal(wav.Length);
            Marshal.Copy(wav, 0, data, wav.Length);
            // Raylib picks its decoder by this zero-terminated extension.
            var ext = stackalloc sbyte[5] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            music = Raylib.LoadMusicStreamFromMemory(ext, (byte*)data, wav.Length);
            music.Looping = true;
        }
        public void Play() { Raylib.PlayMusicStream(music); playing = true; }
        public void Stop() { Raylib.StopMusicStream(music); playing = false; }
        public bool isPlaying => playing && Raylib.IsMusicStreamPlaying(music);
        public float position => Raylib.GetMusicTimePlayed(music);
        public float volume { set => Raylib.SetMusicVolume(music, value); }
        public float pitch { set => Raylib.SetMusicPitch(music, value); }
        public bool loop { set => music.Looping = value; }
        public void Update() { if (playing) Raylib.UpdateMusicStream(music); }
        /// <summary>
        /// The stream goes before the buffer it reads from. Clearing playing makes a later Update
        /// skip the unloaded stream.
        /// </summary>
        public void Dispose() { Raylib.UnloadMusicStream(music); Marshal.FreeHGlobal(data); playing = false; }
    }

    readonly List<MusicVoice> musics = new();
    readonly List<IAudioVoice> all = new();

    public bool hasDevice => true;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        // A clip longer than a few seconds is a track: stream it so it can loop without a gap.
        IAudioVoice v;
        // Exactly 4 s still makes a sound; only streamed voices join musics, as they alone need
        // Update.
        if (clip.length > 4f) { var m = new MusicVoice(clip); musics.Add(m); v = m; }
        else v = new SoundVoice(clip);
        all.Add(v);
        return v;
    }

    public void Update(float dt)
    {
        foreach (var m in musics) m.Update();
    }

    static short[] ToPcm16(float[] s)
    {
        var r = new short[s.Length];
        for (int i = 0; i < s.Length; i++) r[i] = WavFile.ToPcm16(s[i]);
        return r;
    }

    public void Dispose()
    {
        // Voices are unloaded while the device is still open.
        foreach (var v in all) v.Dispose();
        all.Clear();
        musics.Clear();
        Raylib.CloseAudioDevice();
    }
}
