using Raylib_cs;
using Wobblecrag.Engine.Audio;

namespace Wobblecrag.Engine.Raylib;

/// <summary>
/// Sound through the Raylib audio device: one stereo float stream at the mixer's rate, fed from the main thread each frame
/// with as many blocks as the device has played. Two blocks of <see cref="BlockFrames"/> frames are queued, about 46 ms,
/// enough for frames up to that long without a gap.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per block handed to the device.</summary>
    public const int BlockFrames = 1024;

    readonly float[] _block = new float[BlockFrames * 2];
    AudioStream _stream;
    bool _deviceOpen, _streamOpen;

    public string Name => "raylib";

    public bool Open(out string error)
    {
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            error = "no sound card, or the sound device did not start";
            return false;
        }
        _deviceOpen = true;
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        _stream = Raylib_cs.Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 2);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream))
        {
            Close();
            error = "the audio stream could not be created";
            return false;
        }
        _streamOpen = true;
        Raylib_cs.Raylib.PlayAudioStream(_stream);
        error = "";
        return true;
    }

    public void Update(AudioMixer mixer, float realDelta)
    {
        if (!_streamOpen) return;
        // the device has two blocks; refill whichever it finished, at most both
        for (int i = 0; i < 2 && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Render(_block);
            fixed (float* p = _block) Raylib_cs.Raylib.UpdateAudioStream(_stream, p, BlockFrames);
        }
    }

    public void Close()
    {
        if (_streamOpen)
        {
            Raylib_cs.Raylib.StopAudioStream(_stream);
            Raylib_cs.Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        if (_deviceOpen)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
    }
}
