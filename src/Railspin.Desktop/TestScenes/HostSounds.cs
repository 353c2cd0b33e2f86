using Railspin.Engine;

namespace Railspin.Desktop.TestScenes;

/// <summary>Sounds made in code for the host's scenes.</summary>
public static class HostSounds
{
    /// <summary>A short wooden click: a falling tone with a little noise, 60 ms.</summary>
    public static AudioClip Click(RandomSource random)
    {
        const int rate = 44100;
        var samples = new float[rate * 60 / 1000];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            float envelope = MathF.Exp(-t * 70f);
            float tone = MathF.Sin(MathF.Tau * (900f - 4000f * t) * t);
            float noise = random.Range(-1000, 1001) / 1000f;
            samples[i] = envelope * (0.6f * tone + 0.25f * noise);
        }

        return new AudioClip("click", samples, rate);
    }
}
