using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Longroad.Engine.Audio;

/// <summary>
/// Streams the mix to the device through one MonoGame dynamic sound instance (16-bit stereo).
/// The mix is produced on the main thread, so the queue is kept a few frames deep: deep enough that
/// an uneven frame does not starve the device, shallow enough that a sound starts promptly.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    private const int BufferFrames = 512;
    private const double MinLeadSeconds = 0.045;
    private const double MaxLeadSeconds = 0.25;

    private readonly VoiceMixer _mixer;
    private readonly DynamicSoundEffectInstance _instance;
    private readonly float[] _mix = new float[BufferFrames * 2];
    private readonly byte[] _bytes = new byte[BufferFrames * 4];
    private double _smoothedFrameSeconds = 1.0 / 60.0;

    private AudioOutput(VoiceMixer mixer, DynamicSoundEffectInstance instance)
    {
        _mixer = mixer;
        _instance = instance;
    }

    public static AudioOutput? TryOpen(VoiceMixer mixer)
    {
        try
        {
            var instance = new DynamicSoundEffectInstance(mixer.OutputRate, AudioChannels.Stereo);
            var output = new AudioOutput(mixer, instance);
            output.Fill();
            instance.Play();
            Log.Info($"Audio: output open, {mixer.OutputRate} Hz stereo");
            return output;
        }
        catch (Exception ex)
        {
            // No device (NoAudioHardwareException), no OpenAL library, or a driver that refuses the
            // format: the game goes on without sound.
            Log.Info($"Audio: no audio device, running silent ({Describe(ex)})");
            return null;
        }
    }

    /// <summary>Tops the device queue up; false if the device failed (the caller goes silent).</summary>
    public bool Pump(float deltaSeconds)
    {
        try
        {
            FrameworkDispatcher.Update();
            if (deltaSeconds > 0f) _smoothedFrameSeconds += (Math.Min(deltaSeconds, MaxLeadSeconds) - _smoothedFrameSeconds) * 0.1;
            Fill();
            if (_instance.State != SoundState.Playing) _instance.Play();
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Audio: the output device failed, running silent ({Describe(ex)})");
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            _instance.Stop();
            _instance.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error($"Audio: closing the output failed ({Describe(ex)})");
        }
    }

    private void Fill()
    {
        double lead = Math.Clamp(_smoothedFrameSeconds * 2.5, MinLeadSeconds, MaxLeadSeconds);
        int wantedBuffers = (int)Math.Ceiling(lead * _mixer.OutputRate / BufferFrames);
        while (_instance.PendingBufferCount < wantedBuffers)
        {
            _mixer.Mix(_mix);
            for (int i = 0; i < _mix.Length; i++)
            {
                short s = PcmConvert.ToInt16(_mix[i]);
                _bytes[i * 2] = (byte)s;
                _bytes[i * 2 + 1] = (byte)(s >> 8);
            }
            _instance.SubmitBuffer(_bytes);
        }
    }

    private static string Describe(Exception ex)
    {
        var inner = ex is TypeInitializationException { InnerException: { } i } ? i : ex;
        return $"{inner.GetType().Name}: {inner.Message}";
    }
}
