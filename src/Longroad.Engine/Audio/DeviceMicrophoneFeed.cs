using XnaMicrophone = Microsoft.Xna.Framework.Audio.Microphone;

namespace Longroad.Engine.Audio;

/// <summary>
/// A capture device through MonoGame: 16-bit mono at the device's rate, converted to the
/// recording's rate with a linear resampler that carries its phase across reads.
/// </summary>
internal sealed class DeviceMicrophoneFeed : MicrophoneFeed
{
    private readonly XnaMicrophone _device;
    private byte[] _bytes = [];
    private MicrophoneClip? _clip;
    private readonly StreamResampler _resampler = new();
    private bool _started;

    public DeviceMicrophoneFeed(XnaMicrophone device) : base(device.Name) => _device = device;

    public override bool Begin(MicrophoneClip clip)
    {
        try
        {
            _device.BufferDuration = TimeSpan.FromMilliseconds(100);
            // MonoGame only reports captured samples while someone listens for them.
            _device.BufferReady -= OnBufferReady;
            _device.BufferReady += OnBufferReady;
            _device.Start();
            _bytes = new byte[Math.Max(4096, _device.GetSampleSizeInBytes(TimeSpan.FromMilliseconds(250)))];
            _clip = clip;
            _resampler.Reset(_device.SampleRate, clip.SampleRate);
            _started = true;
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Microphone: cannot start '{Name}' ({ex.GetType().Name}: {ex.Message})");
            End();
            return false;
        }
    }

    public override void Update(float deltaSeconds)
    {
        var clip = _clip;
        if (clip == null) return;
        try
        {
            int read;
            while ((read = _device.GetData(_bytes)) > 0)
            {
                for (int i = 0; i + 1 < read; i += 2)
                    _resampler.Push((short)(_bytes[i] | (_bytes[i + 1] << 8)) / 32768f, clip);
                if (read < _bytes.Length) break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"Microphone: '{Name}' stopped delivering ({ex.GetType().Name}: {ex.Message})");
            End();
        }
    }

    public override void End()
    {
        _clip = null;
        _device.BufferReady -= OnBufferReady;
        if (!_started) return;
        _started = false;
        try
        {
            _device.Stop();
        }
        catch (Exception ex)
        {
            Log.Error($"Microphone: stopping '{Name}' failed ({ex.GetType().Name}: {ex.Message})");
        }
    }

    private static void OnBufferReady(object? sender, EventArgs e)
    {
        // Samples are collected in Update; this handler only keeps MonoGame counting them.
    }
}
