using System.Diagnostics;
using MotoFlip.Platform.Core;
using Raylib_cs;

namespace MotoFlip.Platform.Audio;

/// <summary>
/// The sound card of the windowed host: one stereo stream that the game's mixer keeps filled,
/// a little ahead, each frame. The buffer starts short and grows (up to a bound) when slow frames
/// let the card run dry, which it can tell as both halves played out at a refill. Without a device
/// the game stays silent and says so once.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int SampleRate = 44100;

    private readonly AudioSystem? _system;
    private readonly EngineLog? _log;
    private readonly AudioMixer _mixer = new(SampleRate);
    private readonly StreamSizing _sizing = new(SampleRate);
    private float[] _buffer = new float[StreamSizing.StartFrames * 2];
    private AudioStream _stream;
    private bool _open, _primed, _cannotGrow;
    private long _lastRefill;

    private RaylibAudioOutput(AudioSystem? system, EngineLog? log)
    {
        _system = system;
        _log = log;
    }

    public static RaylibAudioOutput Open(Game game)
    {
        var system = AudioSystem.Of(game);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            game.Log.Info("No audio device: the game runs silent.");
            return new RaylibAudioOutput(null, null);
        }
        var output = new RaylibAudioOutput(system, game.Log) { _stream = LoadStream(StreamSizing.StartFrames) };
        if (!Raylib.IsAudioStreamValid(output._stream))
        {
            game.Log.Info("The audio device gave no sound stream: the game runs silent.");
            Raylib.CloseAudioDevice();
            return new RaylibAudioOutput(null, null);
        }
        output._open = true;
        Raylib.PlayAudioStream(output._stream);
        system.Output = output;
        game.Log.Info($"Audio device open: {SampleRate} Hz stereo.");
        return output;
    }

    private static AudioStream LoadStream(int frames)
    {
        Raylib.SetAudioStreamBufferSizeDefault(frames);
        return Raylib.LoadAudioStream(SampleRate, 32, 2);
    }

    public void Update(AudioSystem system)
    {
        if (!_open) return;
        var now = Stopwatch.GetTimestamp();
        if (!Raylib.IsAudioStreamProcessed(_stream)) return;
        var refilled = Refill(system);
        // Both halves played out since the last frame: the card has been playing silence.
        if (refilled == 2 && _primed) Grow(system, Stopwatch.GetElapsedTime(_lastRefill, now).TotalSeconds);
        else _sizing.Refilled();
        _primed = true;
        _lastRefill = now;
    }

    // Refills each half of the double buffer the device has finished with (at most both).
    private int Refill(AudioSystem system)
    {
        var refilled = 0;
        for (; refilled < 2 && Raylib.IsAudioStreamProcessed(_stream); refilled++)
        {
            _mixer.Mix(system, _buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, _sizing.Frames);
        }
        return refilled;
    }

    private void Grow(AudioSystem system, double late)
    {
        if (_cannotGrow || _sizing.RanDry(late) is not { } frames) return;
        var was = _sizing.HalfSeconds;
        var stream = LoadStream(frames);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            _log?.Warn($"The sound ran dry after a {late * 1000:0} ms frame, and the device gave no longer stream: it keeps {was * 1000:0} ms halves.");
            _cannotGrow = true;
            return;
        }
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = stream;
        _sizing.Frames = frames;
        _buffer = new float[frames * 2];
        Raylib.PlayAudioStream(_stream);
        Refill(system);
        _log?.Info($"The sound ran dry after a {late * 1000:0} ms frame: its buffer grows from {was * 1000:0} to {_sizing.HalfSeconds * 1000:0} ms a half ({frames} frames).");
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
