namespace Kickstand.Engine;

/// <summary>The playback state of one sound: which clip and where in it (in source frames).</summary>
internal struct AudioVoice
{
    public AudioClip? Clip;
    public double Position;
    public float VolumeScale;
    public bool Active;

    public void Start(AudioClip clip, float volumeScale = 1f)
    {
        Clip = clip;
        Position = 0;
        VolumeScale = volumeScale;
        Active = true;
    }

    public void Stop()
    {
        Active = false;
        Clip = null;
        Position = 0;
    }
}

/// <summary>Resampling and summing of voices into the stereo output buffer.</summary>
internal static class VoiceMixer
{
    /// <summary>
    /// Adds <paramref name="voice"/> into <paramref name="output"/> (interleaved stereo), stepping
    /// through the clip at <paramref name="pitch"/> × clip rate / output rate with linear
    /// interpolation. Each channel's gain ramps linearly from its "from" to its "to" value across the
    /// block so that volume and pan changes do not click.
    /// A voice that reaches the end of a non-looping clip is stopped.
    /// </summary>
    public static void Render(ref AudioVoice voice, Span<float> output, float pitch, bool loop,
        float leftFrom, float rightFrom, float leftTo, float rightTo)
    {
        var clip = voice.Clip;
        if (!voice.Active || clip is null) return;
        int frames = output.Length / 2;
        int clipFrames = clip.FrameCount;
        if (clipFrames == 0 || frames == 0) { if (clipFrames == 0) voice.Stop(); return; }

        short[] s = clip.GetPcm();
        if (s.Length < clipFrames * clip.Channels) { voice.Stop(); return; }
        double step = Math.Max(0f, pitch) * clip.SampleRate / AudioMixer.OutputRate;
        bool stereo = clip.Channels == 2;
        double pos = voice.Position;
        // The stored samples are whole steps of 1/32767: that factor rides along in the gain.
        float scale = voice.VolumeScale / AudioClip.FullScale;
        float gainL = leftFrom * scale, gainR = rightFrom * scale;
        float stepL = (leftTo - leftFrom) * scale / frames, stepR = (rightTo - rightFrom) * scale / frames;

        if (step == 1.0 && pos == Math.Floor(pos))
        {
            // At the clip's own rate from a whole frame (the music, effects at pitch 1) every output
            // frame is a stored frame: nothing to interpolate, and the same sum as interpolating with t = 0.
            int i = (int)pos;
            for (int f = 0; f < frames; f++, gainL += stepL, gainR += stepR, i++)
            {
                if (i >= clipFrames)
                {
                    if (!loop) { voice.Stop(); return; }
                    i %= clipFrames;
                }
                if (stereo)
                {
                    output[2 * f] += s[2 * i] * gainL;
                    output[2 * f + 1] += s[2 * i + 1] * gainR;
                }
                else
                {
                    float m = s[i];
                    output[2 * f] += m * gainL;
                    output[2 * f + 1] += m * gainR;
                }
            }
            pos = i;
        }
        else for (int f = 0; f < frames; f++, gainL += stepL, gainR += stepR)
        {
            if (pos >= clipFrames)
            {
                if (!loop) { voice.Stop(); return; }
                pos %= clipFrames;
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= clipFrames) i1 = loop ? 0 : i0;
            float l, r;
            if (stereo)
            {
                float l0 = s[2 * i0], r0 = s[2 * i0 + 1];
                l = l0 + (s[2 * i1] - l0) * t;
                r = r0 + (s[2 * i1 + 1] - r0) * t;
            }
            else
            {
                float m0 = s[i0];
                l = r = m0 + (s[i1] - m0) * t;
            }
            output[2 * f] += l * gainL;
            output[2 * f + 1] += r * gainR;
            pos += step;
        }
        if (pos >= clipFrames)
        {
            if (loop) pos %= clipFrames;
            else { voice.Stop(); return; }
        }
        voice.Position = pos;
    }

    /// <summary>
    /// Keeps the sum inside [-1, 1] without hard clipping: linear up to the knee, then a smooth
    /// curve that approaches full scale, so loud overlaps sound compressed rather than broken.
    /// </summary>
    public static void SoftLimit(Span<float> buffer, float knee = 0.8f)
    {
        float room = 1f - knee;
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i];
            float a = MathF.Abs(x);
            if (a <= knee) continue;
            float over = (a - knee) / room;
            float y = knee + room * (over / (1f + over));
            buffer[i] = x < 0 ? -y : y;
        }
    }
}
