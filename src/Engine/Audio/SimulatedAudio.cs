/*
 * Keeps playback time for voices that make no sound: CreateVoice adds each voice to a list, and
 * Update moves the playing ones on by the frame's time, scaled by pitch, until they end or wrap.
 */
using System.Collections.Generic;

namespace TapTrials.Engine;

/// <summary>Audio without a device: voices keep their position by game time, so "is it playing" still holds.</summary>
public sealed class SimulatedAudio : IAudioBackend
{
    sealed class Voice : IAudioVoice
    {
        public readonly AudioClip clip;
        public float pos, pitchValue = 1;
        public bool playing, looping;
        public Voice(AudioClip c) => clip = c;
        public void Play() { playing = true; pos = 0; }
        public void Stop() { playing = false; pos = 0; }
        public bool isPlaying => playing;
        public float position => pos;
        public float volume { set { } }
        public float pitch { set => pitchValue = value; }
        public bool loop { set => looping = value; }
        public void Dispose() => playing = false;
    }

    readonly List<Voice> voices = new();
    public bool hasDevice => false;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new Voice(clip);
        voices.Add(v);
        return v;
    }

    public void Update(float dt)
    {
        foreach (var v in voices)
        {
            if (!v.playing) continue;
            v.pos += dt * v.pitchValue;
            var len = v.clip.length;
            if (v.pos < len) continue;
            // The remainder carries the overshoot into the next round: with a length of 2,
            // position 2.1 goes on from about 0.1. A clip of length 0 stops even when looping, as
            // a remainder by zero would make the position NaN.
            if (v.looping && len > 0) v.pos %= len;
            else { v.playing = false; v.pos = 0; }
        }
    }

    public void Dispose() => voices.Clear();
}
