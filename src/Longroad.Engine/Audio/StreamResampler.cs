namespace Longroad.Engine.Audio;

/// <summary>
/// Converts a stream of samples from one rate to another by linear interpolation, one input sample
/// at a time, carrying its phase across calls so that the joins between device reads are seamless.
/// </summary>
internal sealed class StreamResampler
{
    private double _ratio = 1.0;
    private double _phase;
    private float _previous;

    public void Reset(int inputRate, int outputRate)
    {
        _ratio = (double)inputRate / outputRate;
        _phase = 0;
        _previous = 0f;
    }

    /// <summary>Takes one input sample and writes every output sample that falls before it.</summary>
    public void Push(float sample, MicrophoneClip output)
    {
        while (_phase < 1.0)
        {
            output.Write(_previous + (sample - _previous) * (float)_phase);
            _phase += _ratio;
        }
        _phase -= 1.0;
        _previous = sample;
    }
}
