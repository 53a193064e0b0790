using Hushstep.Platform.Diagnostics;
using Raylib_cs;

namespace Hushstep.Desktop.Audio;

/// <summary>
/// The sound device: a 44.1 kHz stereo float stream fed from the mixer whenever the device has room. Without a
/// device the mixer is still pulled at the pace of real time into a scratch buffer, so sounds play out (and end)
/// silently instead of waiting forever.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;
    private const int BufferFrames = 1024;

    private readonly MixerFeed _feed;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private readonly bool _device;
    private AudioStream _stream;
    private double _silentCarry;

    public AudioOutput(MixerFeed feed, ILogSink log)
    {
        _feed = feed;
        AlsaQuiet.Apply();
        // a missing device is said once, below, not by Raylib's own warning
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _device = Raylib.IsAudioDeviceReady();
        if (!_device)
        {
            log.Write("no sound device could be opened; the game runs silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib.PlayAudioStream(_stream);
    }

    public bool HasDevice => _device;

    /// <summary>Called once a frame with the real seconds that frame took.</summary>
    public void Update(double realDelta)
    {
        if (_device)
        {
            while (Raylib.IsAudioStreamProcessed(_stream))
            {
                _feed.Fill(_buffer, SampleRate);
                fixed (float* data = _buffer) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
            }
            return;
        }
        _silentCarry += realDelta * SampleRate;
        while (_silentCarry >= 1)
        {
            int frames = (int)Math.Min(_silentCarry, BufferFrames);
            _feed.Fill(_buffer.AsSpan(0, frames * 2), SampleRate);
            _silentCarry -= frames;
        }
    }

    /// <summary>While the game is paused the device plays no stale buffer.</summary>
    public void SetPaused(bool paused)
    {
        if (!_device) return;
        if (paused) Raylib.PauseAudioStream(_stream);
        else Raylib.ResumeAudioStream(_stream);
    }

    public void Dispose()
    {
        if (_device)
        {
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
    }
}
