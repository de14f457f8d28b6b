using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Plays a clip into the mixer: volume, pitch (which also changes the playing speed), looping,
/// pause and resume, one-shots on top of the main clip, a reverb preset, and optionally 3D placement
/// (distance fade and pan relative to the listener).
/// </summary>
public sealed class AudioSource : Behaviour
{
    private const int MaxOneShots = 8;

    private readonly AudioVoice _main = new();
    // Made on first use: most sources never play a one-shot, and the mixer checks every slot of every source it holds.
    private readonly AudioVoice?[] _oneShots = new AudioVoice?[MaxOneShots];
    private AudioClip? _clip;
    private float _volume = 1;
    private float _pitch = 1;
    private bool _paused;
    private ReverbFilter? _reverb;
    private int _tailFrames;
    private float _gainL, _gainR;
    private bool _gainsPrimed;

    internal bool InMixer;

    /// <summary>Set by the mixer while louder sources take every voice: heard as if at volume zero.</summary>
    internal bool Silenced;

    /// <summary>The clip <see cref="Play"/> starts. Changing it stops what the main clip was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            _clip = value;
            _main.Stop();
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Playback rate: 2 plays an octave higher in half the time. Limited to 0..3.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f; }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Starts the clip when the source becomes enabled (and at creation).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>-1 left .. 1 right, for the 2D part of the sound.</summary>
    public float PanStereo { get; set; }

    /// <summary>0 = plain 2D sound, 1 = fully placed in the world by the listener's position.</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    public AudioRolloff RolloffMode { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>Room reverb applied to this source; <see cref="AudioReverbPreset.Off"/> bypasses it.</summary>
    public AudioReverbPreset ReverbPreset { get; set; }

    public bool IsPlaying
    {
        get
        {
            if (_paused) return false;
            if (_main.Active) return true;
            foreach (var v in _oneShots)
                if (v is { Active: true }) return true;
            return false;
        }
    }

    public bool IsPaused => _paused;

    /// <summary>Play position of the main clip in seconds.</summary>
    public float Time
    {
        get => _main.Active && _main.Clip is { IsStream: false } c ? (float)(_main.Position / c.Frequency) : 0f;
        set
        {
            if (_main.Active && _main.Clip is { IsStream: false } c) _main.Position = Math.Clamp(value * c.Frequency, 0, Math.Max(0, c.Samples - 1));
        }
    }

    /// <summary>Starts the clip from the beginning (restarting it if it plays).</summary>
    public void Play()
    {
        _paused = false;
        if (_clip == null)
        {
            Log.Info($"audio source on \"{SceneObject.Name}\" has no clip to play");
            return;
        }
        _main.Start(_clip, 1f);
        Activate();
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        if (clip.IsStream)
        {
            Log.Error($"audio source on \"{SceneObject.Name}\": stream clip {clip.Name} cannot play as a one-shot");
            return;
        }
        _paused = false;
        AudioVoice? slot = null;
        for (int i = 0; i < MaxOneShots; i++)
            if (_oneShots[i] is not { Active: true }) { slot = _oneShots[i] ??= new AudioVoice(); break; }
        if (slot == null)
        {
            // All busy: replace the one closest to its end.
            slot = _oneShots[0]!;
            foreach (var v in _oneShots)
                if (v!.Position / v.Clip!.Samples > slot.Position / slot.Clip!.Samples) slot = v;
        }
        slot.Start(clip, Math.Max(0f, volumeScale));
        Activate();
    }

    public void Pause() => _paused = _main.Active || AnyOneShot();

    public void UnPause() => _paused = false;

    /// <summary>Same as <see cref="UnPause"/>.</summary>
    public void Resume() => UnPause();

    /// <summary>Stops the main clip and all one-shots.</summary>
    public void Stop()
    {
        _main.Active = false;
        foreach (var v in _oneShots) v?.Stop();
        _paused = false;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        _tailFrames = 0;
    }

    private bool AnyOneShot()
    {
        foreach (var v in _oneShots)
            if (v is { Active: true }) return true;
        return false;
    }

    private void Activate()
    {
        if (InMixer || !IsAttached) return;
        AudioSystem.MixerFor(SceneObject.World).Add(this);
    }

    /// <summary>Asks for what the mixer reads next of this source: its main voice, object and transform (hints only).</summary>
    internal void PrefetchState()
    {
        Prefetch.Object(_main, 1);
        Prefetch.Object(_oneShots, 1);
        if (!IsAttached) return;
        Prefetch.Object(SceneObject, 2);
        Prefetch.Object(Transform, 2);
    }

    /// <summary>True while the source still has something to give the mixer (a clip or a reverb tail).</summary>
    internal bool NeedsMixing => !IsDestroyed && IsAttached && (_main.Active || AnyOneShot() || _tailFrames > 0);

    /// <summary>
    /// The common cases without a scratch block: a source that is off or paused, one with nothing to hear, and a single
    /// plain clip heard without reverb (a honking car), which is added straight into <paramref name="block"/> with the
    /// gain ramp, giving the sums <see cref="Render"/> and the mixer's add would give. False, with nothing changed,
    /// when the source needs the general path (reverb or its tail, several voices, a stream).
    /// </summary>
    internal bool RenderInto(Span<float> block, int frames, int outputRate, in AudioListenerPose listener)
    {
        if (_paused || !IsActiveAndEnabled) return true;
        if (ReverbPreset != AudioReverbPreset.Off || _tailFrames != 0) return false;
        AudioVoice? voice = _main.Active ? _main : null;
        foreach (var v in _oneShots)
        {
            if (v is not { Active: true }) continue;
            if (voice != null) return false;
            voice = v;
        }
        if (voice != null && voice.Clip!.IsStream) return false;
        ComputeGains(listener, out float targetL, out float targetR);
        bool audible = targetL > 1e-5f || targetR > 1e-5f || (_gainsPrimed && (_gainL > 1e-5f || _gainR > 1e-5f));
        if (!audible)
        {
            // As in the general path: the play head moves on, nothing is mixed.
            if (voice != null) RenderVoice(voice, block, frames, outputRate, voice == _main && Loop, true);
        }
        else if (voice != null)
        {
            if (!_gainsPrimed) (_gainL, _gainR) = (targetL, targetR);
            float gl = _gainL, gr = _gainR;
            double step = (double)voice.Clip!.Frequency / outputRate * _pitch;
            if (!voice.RenderInto(block, frames, step, voice == _main && Loop, gl, (targetL - gl) / frames, gr, (targetR - gr) / frames)) voice.Stop();
        }
        _gainL = targetL;
        _gainR = targetR;
        _gainsPrimed = true;
        return true;
    }

    /// <summary>
    /// Renders <paramref name="frames"/> frames into <paramref name="scratch"/> (cleared here) with the source's gains applied.
    /// Returns false when nothing was written (scratch left silent).
    /// </summary>
    internal bool Render(Span<float> scratch, int frames, int outputRate, in AudioListenerPose listener)
    {
        scratch.Slice(0, frames * 2).Clear();
        if (_paused || !IsActiveAndEnabled) return false;

        ComputeGains(listener, out float targetL, out float targetR);
        bool audible = targetL > 1e-5f || targetR > 1e-5f || (_gainsPrimed && (_gainL > 1e-5f || _gainR > 1e-5f));
        if (!audible && ReverbPreset == AudioReverbPreset.Off && _tailFrames == 0)
        {
            // Nothing to hear and no room ringing (a siren at volume 0): the play heads move on, nothing is mixed.
            RenderVoice(_main, scratch, frames, outputRate, Loop, true);
            foreach (var v in _oneShots) RenderVoice(v, scratch, frames, outputRate, false, true);
            _gainL = targetL;
            _gainR = targetR;
            _gainsPrimed = true;
            return false;
        }
        bool anyVoice = false;
        anyVoice |= RenderVoice(_main, scratch, frames, outputRate, Loop, !audible);
        foreach (var v in _oneShots) anyVoice |= RenderVoice(v, scratch, frames, outputRate, false, !audible);

        if (!_gainsPrimed)
        {
            _gainL = targetL;
            _gainR = targetR;
            _gainsPrimed = true;
        }
        // Ramp the gains across the block so volume and pan changes do not click.
        float gl = _gainL, gr = _gainR;
        float dl = (targetL - gl) / frames, dr = (targetR - gr) / frames;
        for (int f = 0; f < frames; f++)
        {
            gl += dl;
            gr += dr;
            scratch[2 * f] *= gl;
            scratch[2 * f + 1] *= gr;
        }
        _gainL = targetL;
        _gainR = targetR;

        if (ReverbPreset != AudioReverbPreset.Off)
        {
            _reverb ??= new ReverbFilter(outputRate);
            _reverb.SetPreset(ReverbPreset);
            _reverb.Process(scratch, frames, feedInput: true);
            if (anyVoice) _tailFrames = _reverb.TailFrames;
            else CountDownTail(frames);
            return true;
        }
        if (_tailFrames > 0)
        {
            // Switched off (or the room left): the dry sound goes on, the old room only rings out.
            _reverb!.Process(scratch, frames, feedInput: false);
            CountDownTail(frames);
            return true;
        }
        return anyVoice;
    }

    private void CountDownTail(int frames)
    {
        _tailFrames -= frames;
        if (_tailFrames > 0) return;
        _tailFrames = 0;
        _reverb!.Clear();
    }

    private bool RenderVoice(AudioVoice? v, Span<float> scratch, int frames, int outputRate, bool loop, bool silent)
    {
        if (v is not { Active: true }) return false;
        double step = (double)v.Clip!.Frequency / outputRate * _pitch;
        if (!v.Render(scratch, frames, step, loop, silent)) v.Stop();
        return true;
    }

    /// <summary>How loud the source would be heard now (the louder side), for choosing which sources get a voice.</summary>
    internal float Loudness(in AudioListenerPose listener)
    {
        if (_paused || !IsActiveAndEnabled) return 0f;
        ComputeGains(listener, out float l, out float r, ignoreSilenced: true);
        float loud = MathF.Max(l, r);
        return float.IsNaN(loud) ? 0f : loud;
    }

    private void ComputeGains(in AudioListenerPose listener, out float left, out float right, bool ignoreSilenced = false)
    {
        if (Silenced && !ignoreSilenced)
        {
            left = right = 0f;
            return;
        }
        float gain = Mute ? 0f : _volume;
        float pan = Math.Clamp(PanStereo, -1f, 1f);
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (blend > 0f && listener.Present)
        {
            Vector3 offset = Transform.Position - listener.Position;
            float distance = offset.Length();
            float minD = Math.Max(0.01f, MinDistance), maxD = Math.Max(minD, MaxDistance);
            float atten = RolloffMode == AudioRolloff.Linear
                ? 1f - Math.Clamp((distance - minD) / Math.Max(1e-3f, maxD - minD), 0f, 1f)
                : minD / Math.Clamp(distance, minD, maxD);
            float side = distance > 1e-4f ? Vector3.Dot(offset / distance, listener.Right) : 0f;
            gain *= 1f + (atten - 1f) * blend;
            pan += (side - pan) * blend;
        }
        gain *= AudioSystem.Volume;
        // Balance pan: the centre keeps full level on both sides.
        left = gain * (pan <= 0f ? 1f : 1f - pan);
        right = gain * (pan >= 0f ? 1f : 1f + pan);
    }
}
