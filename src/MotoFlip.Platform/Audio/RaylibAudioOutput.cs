using MotoFlip.Platform.Core;
using Raylib_cs;

namespace MotoFlip.Platform.Audio;

/// <summary>
/// The sound card of the windowed host: one stereo stream that the game's mixer keeps filled,
/// a little ahead, each frame. Without a device the game stays silent and says so once.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int SampleRate = 44100;
    private const int BufferFrames = 2048;

    private readonly AudioSystem? _system;
    private readonly AudioMixer _mixer = new(SampleRate);
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput(AudioSystem? system) => _system = system;

    public static RaylibAudioOutput Open(Game game)
    {
        var system = AudioSystem.Of(game);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            game.Log.Info("No audio device: the game runs silent.");
            return new RaylibAudioOutput(null);
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var output = new RaylibAudioOutput(system) { _stream = Raylib.LoadAudioStream(SampleRate, 32, 2) };
        if (!Raylib.IsAudioStreamValid(output._stream))
        {
            game.Log.Info("The audio device gave no sound stream: the game runs silent.");
            Raylib.CloseAudioDevice();
            return new RaylibAudioOutput(null);
        }
        output._open = true;
        Raylib.PlayAudioStream(output._stream);
        system.Output = output;
        game.Log.Info($"Audio device open: {SampleRate} Hz stereo.");
        return output;
    }

    public void Update(AudioSystem system)
    {
        if (!_open) return;
        // Refill each part of the double buffer the device has finished with (at most both).
        for (var guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            _mixer.Mix(system, _buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_system is not null && _system.Output == this) _system.Output = null;
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
