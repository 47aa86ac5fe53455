namespace Kraw.Engine.Audio;

/// <summary>Room and distance: echoes and reverberation made of feedback delays, in place.</summary>
public static class Room
{
    /// <summary>
    /// Repeats the sound every <paramref name="delaySeconds"/>, each repeat <paramref name="feedback"/>
    /// times the last, mixed in at <paramref name="wet"/>. The tail must fit in the buffer.
    /// </summary>
    public static void Echo(Span<float> buffer, float delaySeconds, float feedback, float wet, int rate = Synth.Rate)
    {
        int delay = Math.Max(1, Synth.Samples(delaySeconds, rate));
        feedback = Math.Clamp(feedback, 0f, 0.95f);
        var line = new float[delay];
        int at = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float echoed = line[at];
            line[at] = buffer[i] + echoed * feedback;
            at = (at + 1) % delay;
            buffer[i] += echoed * wet;
        }
    }

    /// <summary>
    /// A room: four damped feedback delays in parallel and two all-pass diffusers in series.
    /// <paramref name="size"/> 0..1 runs from a cupboard to a hall, <paramref name="damping"/> 0..1
    /// from bright walls to soft ones; <paramref name="wet"/> is the share of the room in the result.
    /// </summary>
    public static void Reverb(Span<float> buffer, float size, float damping, float wet, int rate = Synth.Rate)
    {
        size = Math.Clamp(size, 0f, 1f);
        damping = Math.Clamp(damping, 0f, 1f);
        float scale = rate / 44100f * (0.4f + 0.8f * size);
        Span<int> combLengths = [1116, 1188, 1277, 1356];
        Span<int> allLengths = [556, 441];
        float feedback = 0.7f + 0.28f * size;
        var combs = new float[combLengths.Length][];
        var combAt = new int[combLengths.Length];
        var combLow = new float[combLengths.Length];
        for (int c = 0; c < combs.Length; c++) combs[c] = new float[Math.Max(1, (int)(combLengths[c] * scale))];
        var alls = new float[allLengths.Length][];
        var allAt = new int[allLengths.Length];
        for (int a = 0; a < alls.Length; a++) alls[a] = new float[Math.Max(1, (int)(allLengths[a] * rate / 44100f))];

        for (int i = 0; i < buffer.Length; i++)
        {
            float input = buffer[i] * 0.25f, sum = 0f;
            for (int c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                float y = line[combAt[c]];
                combLow[c] = y * (1f - damping) + combLow[c] * damping;
                line[combAt[c]] = input + combLow[c] * feedback;
                combAt[c] = (combAt[c] + 1) % line.Length;
                sum += y;
            }
            for (int a = 0; a < alls.Length; a++)
            {
                var line = alls[a];
                float delayed = line[allAt[a]];
                line[allAt[a]] = sum + delayed * 0.5f;
                allAt[a] = (allAt[a] + 1) % line.Length;
                sum = delayed - sum * 0.5f;
            }
            buffer[i] = buffer[i] * (1f - wet) + sum * wet;
        }
    }
}
