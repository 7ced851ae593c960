/*
 * Keeps a fixed pool of voices and a list of those now sounding. Start takes a voice from the
 * pool, and every ending (a stop, a steal or the end of the clip) goes through Finish, which keeps
 * the list and the Active flags in step and tells the owner. Mix and Advance move the same
 * positions, so a given stretch of time must go to one of them, not both. Loops that can finish
 * voices run from the last index down, because a removal shifts the entries after it.
 */
namespace Longroad.Engine.Audio;

/// <summary>
/// Mixes every sounding voice into interleaved stereo float at the output rate. Without an audio
/// device the same voices are advanced by elapsed time instead, so a sound lasts as long either way.
/// Runs on the main thread; allocates nothing once built.
/// </summary>
internal sealed class VoiceMixer
{
    public const int MaxVoices = 64;
    private const float MaxPitch = 8f;

    private readonly Voice[] _pool = new Voice[MaxVoices];
    private readonly List<Voice> _active = new(MaxVoices);
    private long _startCounter;

    public VoiceMixer(int outputRate)
    {
        OutputRate = outputRate;
        for (int i = 0; i < _pool.Length; i++) _pool[i] = new Voice();
    }

    public int OutputRate { get; }

    public int ActiveCount => _active.Count;

    public Voice Start(SoundChannel owner, AudioClip clip, bool oneShot, float volumeScale, double startFrame)
    {
        var voice = TakeFreeVoice();
        voice.Owner = owner;
        voice.Clip = clip;
        voice.OneShot = oneShot;
        voice.VolumeScale = volumeScale;
        // A start past the end falls back to the last frame: 5000 in a 1000-frame clip becomes
        // 999. An empty clip gets 0 and ends on the first Mix or Advance that does not hold it.
        voice.Position = Math.Clamp(startFrame, 0, Math.Max(0, clip.Frames - 1));
        voice.Active = true;
        // Gains left from the voice's previous use must not be ramped from; Render starts straight
        // at the target instead.
        voice.HasMixed = false;
        voice.StartOrder = ++_startCounter;
        _active.Add(voice);
        return voice;
    }

    /// <summary>
    /// Does nothing for a voice that has ended. Voice objects are reused, so a reference kept after
    /// the end may by then stand for another sound.
    /// </summary>
    public void Stop(Voice voice)
    {
        if (!voice.Active) return;
        int index = _active.IndexOf(voice);
        if (index >= 0) Finish(index);
    }

    public void StopAll(SoundChannel owner)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
            if (_active[i].Owner == owner) Finish(i);
    }

    public void StopEverything()
    {
        for (int i = _active.Count - 1; i >= 0; i--) Finish(i);
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> without producing sound.</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0) return;
        // The cap is applied before the cast, so a huge elapsed time still fits an int.
        int frames = (int)Math.Min(int.MaxValue, Math.Round(seconds * OutputRate));
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (IsHeld(v)) continue;
            double step = Step(v);
            v.Position += step * frames;
            if (v.Position >= v.Clip.Frames)
            {
                // The remainder keeps the loop in phase however many rounds were skipped: position
                // 2500 in a 1000-frame clip becomes 500.
                if (Loops(v) && v.Clip.Frames > 0) v.Position %= v.Clip.Frames;
                else Finish(i);
            }
        }
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) with the next stretch of the mix.</summary>
    public void Mix(Span<float> output)
    {
        // Render adds to what is there, so the buffer must start at zero; with nothing sounding it
        // stays silent.
        output.Clear();
        int frames = output.Length / 2;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (IsHeld(v)) continue;
            if (!Render(v, output, frames)) Finish(i);
        }
    }

    /// <summary>Mixes one voice in; false once it has played to its end.</summary>
    private bool Render(Voice v, Span<float> output, int frames)
    {
        var owner = v.Owner;
        // Muting only zeroes the gain. The position still moves, so an unmuted voice is heard
        // further along.
        float gain = owner.Mute ? 0f : owner.Volume * v.VolumeScale * owner.Group.EffectiveVolume * AudioListener.Volume;
        float pan = owner.PanStereo;
        // Pan lowers the far side and never raises the near one: 0 gives 1 and 1, 0.5 gives left
        // 0.5 and right 1.
        float targetLeft = gain * MathF.Min(1f, 1f - pan);
        float targetRight = gain * MathF.Min(1f, 1f + pan);
        if (!v.HasMixed)
        {
            v.LastLeft = targetLeft;
            v.LastRight = targetRight;
            v.HasMixed = true;
        }
        float left = v.LastLeft, right = v.LastRight;
        // Spreads a gain change evenly over the block: 0.2 to 1.0 in 400 frames adds 0.002 per
        // frame and arrives on the last one.
        float dLeft = (targetLeft - left) / frames, dRight = (targetRight - right) / frames;
        v.LastLeft = targetLeft;
        v.LastRight = targetRight;

        var data = v.Clip.Samples;
        int clipFrames = v.Clip.Frames;
        bool stereo = v.Clip.Channels == 2;
        bool loop = Loops(v);
        double step = Step(v);
        double pos = v.Position;
        if (clipFrames == 0) return false;

        for (int f = 0; f < frames; f++)
        {
            if (pos >= clipFrames)
            {
                if (!loop)
                {
                    v.Position = pos;
                    return false;
                }
                // The fraction survives the wrap, so the loop point adds no timing error.
                pos %= clipFrames;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            // The last frame blends into frame 0 when looping, and into itself otherwise, so the
            // read stays inside the clip.
            if (i1 >= clipFrames) i1 = loop ? 0 : i0;
            float l, r;
            if (stereo)
            {
                float l0 = data[i0 * 2], r0 = data[i0 * 2 + 1];
                l = l0 + (data[i1 * 2] - l0) * frac;
                r = r0 + (data[i1 * 2 + 1] - r0) * frac;
            }
            else
            {
                float s0 = data[i0];
                l = r = s0 + (data[i1] - s0) * frac;
            }
            left += dLeft;
            right += dRight;
            output[f * 2] += l * left;
            output[f * 2 + 1] += r * right;
            pos += step;
        }
        v.Position = pos;
        // Ends the voice in the block that used its last frame. A looping voice may keep a
        // position past the end, which the next call wraps before reading.
        if (pos >= clipFrames && !loop) return false;
        return true;
    }

    private static bool IsHeld(Voice v) => v.Owner.Paused || (AudioListener.Pause && !v.Owner.IgnoreListenerPause);

    private static bool Loops(Voice v) => !v.OneShot && v.Owner.Loop;

    /// <summary>
    /// Clip frames per output frame: a 44100 Hz clip at 48000 Hz output and pitch 1 steps 0.91875.
    /// A negative pitch counts as 0, which holds the voice on one frame.
    /// </summary>
    private double Step(Voice v) => (double)v.Clip.SampleRate / OutputRate * Math.Clamp(v.Owner.Pitch, 0f, MaxPitch);

    private Voice TakeFreeVoice()
    {
        foreach (var v in _pool)
            if (!v.Active) return v;

        // Full: cut the oldest one-shot (short effects are missed least), else the oldest voice.
        int victim = -1;
        // The second pass accepts any voice, and a full pool means a full active list, so a victim
        // is always found.
        for (int pass = 0; pass < 2 && victim < 0; pass++)
        {
            long oldest = long.MaxValue;
            for (int i = 0; i < _active.Count; i++)
            {
                var v = _active[i];
                if ((pass == 0 && !v.OneShot) || v.StartOrder >= oldest) continue;
                oldest = v.StartOrder;
                victim = i;
            }
        }
        var stolen = _active[victim];
        Finish(victim);
        return stolen;
    }

    /// <summary>
    /// The owner is told after the voice has left the list but before Owner and Clip are cleared,
    /// so its handler can still read both.
    /// </summary>
    private void Finish(int index)
    {
        var v = _active[index];
        _active.RemoveAt(index);
        v.Active = false;
        v.Owner.OnVoiceEnded(v);
        v.Owner = null!;
        v.Clip = null!;
    }
}
