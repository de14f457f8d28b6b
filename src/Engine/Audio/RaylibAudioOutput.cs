using Raylib_cs;

namespace CityDrive.Engine;

/// <summary>One float stereo stream on the default sound device, fed a chunk at a time from the frame thread.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private AudioStream _stream;
    private bool _open;
    private bool _deviceOwned;

    public bool Open(int sampleRate, int chunkFrames)
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                _deviceOwned = true;
            }
            // Without a device every call still "works" and streams even claim to be valid, so ask first.
            if (!Raylib.IsAudioDeviceReady()) return false;
            Raylib.SetAudioStreamBufferSizeDefault(chunkFrames);
            _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                CloseDevice();
                return false;
            }
            Raylib.PlayAudioStream(_stream);
            _open = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"audio: the sound library could not be loaded: {e.Message}");
            return false;
        }
    }

    public bool WantsChunk => _open && Raylib.IsAudioStreamProcessed(_stream);

    public void Push(float[] stereo, int frames)
    {
        fixed (float* p = stereo) Raylib.UpdateAudioStream(_stream, p, frames);
    }

    public void Close()
    {
        if (_open)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _open = false;
        }
        CloseDevice();
    }

    private void CloseDevice()
    {
        if (_deviceOwned && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _deviceOwned = false;
    }
}
