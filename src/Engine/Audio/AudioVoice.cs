namespace CityDrive.Engine;

/// <summary>One playing clip inside a source: its play head, and for streams the window of samples read ahead.</summary>
internal sealed class AudioVoice
{
    public AudioClip? Clip;
    public double Position; // in clip frames; for a stream, within the read-ahead window
    public float VolumeScale = 1;
    public bool Active;
    private float[] _window = Array.Empty<float>();
    private int _windowFrames;

    public void Start(AudioClip clip, float volumeScale, double position = 0)
    {
        Clip = clip;
        VolumeScale = volumeScale;
        Position = clip.IsStream ? 0 : Math.Clamp(position, 0, Math.Max(0, clip.Samples - 1));
        _windowFrames = 0;
        Active = true;
    }

    public void Stop()
    {
        Active = false;
        Clip = null;
    }

    /// <summary>Adds <paramref name="frames"/> resampled output frames into interleaved stereo <paramref name="dest"/>. Returns false when a non-looping clip ran out.</summary>
    public bool Render(Span<float> dest, int frames, double step, bool loop, bool silent)
    {
        var clip = Clip!;
        if (clip.IsStream) return RenderStream(clip, dest, frames, step, silent);
        int length = clip.Samples;
        if (length == 0) return false;
        if (silent)
        {
            // Nothing to hear: only move the play head.
            Position += step * frames;
            if (Position < length) return true;
            if (!loop) return false;
            Position %= length;
            return true;
        }
        float[] d = clip.Data;
        float vs = VolumeScale;
        bool stereo = clip.Channels == 2;
        double pos = Position;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!loop) { Position = pos; return false; }
                pos -= length * Math.Floor(pos / length);
            }
            Sample(d, length, stereo, loop, pos, vs, out float l, out float r);
            dest[2 * f] += l;
            dest[2 * f + 1] += r;
            pos += step;
        }
        Position = pos;
        return true;
    }

    /// <summary>The clip at a play position inside it, interpolated and scaled by the voice's volume.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Sample(float[] d, int length, bool stereo, bool loop, double pos, float vs, out float l, out float r)
    {
        int i0 = (int)pos;
        float frac = (float)(pos - i0);
        int i1 = i0 + 1;
        bool hasNext = i1 < length || loop;
        if (i1 >= length) i1 = 0;
        if (stereo)
        {
            float l0 = d[2 * i0], r0 = d[2 * i0 + 1];
            float l1 = hasNext ? d[2 * i1] : 0, r1 = hasNext ? d[2 * i1 + 1] : 0;
            l = (l0 + (l1 - l0) * frac) * vs;
            r = (r0 + (r1 - r0) * frac) * vs;
        }
        else
        {
            float s0 = d[i0], s1 = hasNext ? d[i1] : 0;
            l = r = (s0 + (s1 - s0) * frac) * vs;
        }
    }

    /// <summary>
    /// Like <see cref="Render"/> for a clip in memory, but scaled by a gain that ramps by <paramref name="dl"/> and
    /// <paramref name="dr"/> a frame and added straight into <paramref name="dest"/>; each output sample gets the same
    /// products and sums as rendering into silence, scaling and adding would give.
    /// </summary>
    public bool RenderInto(Span<float> dest, int frames, double step, bool loop, float gl, float dl, float gr, float dr)
    {
        var clip = Clip!;
        int length = clip.Samples;
        if (length == 0) return false;
        float[] d = clip.Data;
        float vs = VolumeScale;
        bool stereo = clip.Channels == 2;
        double pos = Position;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!loop) { Position = pos; return false; }
                pos -= length * Math.Floor(pos / length);
            }
            gl += dl;
            gr += dr;
            Sample(d, length, stereo, loop, pos, vs, out float l, out float r);
            dest[2 * f] += l * gl;
            dest[2 * f + 1] += r * gr;
            pos += step;
        }
        Position = pos;
        return true;
    }

    private bool RenderStream(AudioClip clip, Span<float> dest, int frames, double step, bool silent)
    {
        int ch = clip.Channels;
        int need = (int)(Position + frames * step) + 2;
        if (need > _windowFrames)
        {
            // Slide the unread part to the front, then ask the clip for the rest.
            int keep = Math.Min((int)Position, _windowFrames);
            if (keep > 0)
            {
                _window.AsSpan(keep * ch, (_windowFrames - keep) * ch).CopyTo(_window);
                _windowFrames -= keep;
                Position -= keep;
                need -= keep;
            }
            if (_window.Length < need * ch) Array.Resize(ref _window, Math.Max(need * ch, 4096 * ch));
            var fresh = _window.AsSpan(_windowFrames * ch, (need - _windowFrames) * ch);
            fresh.Clear();
            try
            {
                clip.Reader!(fresh);
            }
            catch (Exception e)
            {
                // A broken generator must not take the frame loop down with it: this voice just stops.
                Log.Error($"audio: stream clip {clip.Name} failed and stops: {e}");
                return false;
            }
            _windowFrames = need;
        }
        if (silent)
        {
            Position += step * frames;
            return true;
        }
        float[] w = _window;
        float vs = VolumeScale;
        double pos = Position;
        for (int f = 0; f < frames; f++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            if (ch == 2)
            {
                float l0 = w[2 * i0], r0 = w[2 * i0 + 1], l1 = w[2 * i0 + 2], r1 = w[2 * i0 + 3];
                dest[2 * f] += (l0 + (l1 - l0) * frac) * vs;
                dest[2 * f + 1] += (r0 + (r1 - r0) * frac) * vs;
            }
            else
            {
                float s = (w[i0] + (w[i0 + 1] - w[i0]) * frac) * vs;
                dest[2 * f] += s;
                dest[2 * f + 1] += s;
            }
            pos += step;
        }
        Position = pos;
        return true;
    }
}
