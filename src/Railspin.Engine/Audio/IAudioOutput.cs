namespace Railspin.Engine;

/// <summary>What a host does with sound; without one the game runs silent.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, bool loop, bool oneShot);

    void Stop(AudioSource source);
}
