using System.Collections;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The level's own sounds besides the pieces and the train's movement: a chime when a hint key is
/// spent, a fanfare when the board is solved and, as the train sets off, its whistle; and a harp
/// glissando as the level fades out to the next one.
/// </summary>
public sealed class LevelSounds : Behaviour
{
    /// <summary>Seconds from the fanfare to the whistle.</summary>
    public const float WhistleDelay = 0.8f;

    /// <summary>Plays the hint chime and the fanfare (an interface source).</summary>
    public AudioSource? effects;

    /// <summary>Plays the whistle (a source of the train's group, not the one of the train's chuffs).</summary>
    public AudioSource? train;

    public AudioClip? hint;

    public AudioClip? solved;

    public AudioClip? whistle;

    public AudioClip? fade;

    protected override void OnEnable()
    {
        GameManager.OnFinish += Finish;
        Train.OnTrans += Transition;
    }

    protected override void OnDisable()
    {
        GameManager.OnFinish -= Finish;
        Train.OnTrans -= Transition;
    }

    /// <summary>
    /// The run has ended and the level fades out: the glissando plays through the music object's
    /// interface source, which outlives the scene, so the next level's load does not cut it.
    /// </summary>
    public void Transition()
    {
        AudioSource? source = BGMUSIC.instance is { IsDestroyed: false } music ? GameAudioParts.InterfaceSourceOf(music) : null;
        (source ?? effects)?.PlayOneShot(fade);
    }

    /// <summary>The hint button: spends a key through the puzzle manager, and chimes when a key was spent.</summary>
    public void Hint(GameManager manager)
    {
        int before = manager.keyText?.Keys ?? 0;
        manager.RightRotate();
        int after = manager.keyText?.Keys ?? 0;
        if (after < before)
        {
            effects?.PlayOneShot(hint);
        }
    }

    /// <summary>The board is solved: the fanfare now, the whistle a moment later.</summary>
    public void Finish()
    {
        effects?.PlayOneShot(solved);
        if (whistle != null && train != null)
        {
            StartTask(Whistle());
        }
    }

    private IEnumerator Whistle()
    {
        yield return new WaitForSeconds(WhistleDelay);
        if (train != null && !train.IsDestroyed)
        {
            train.PlayOneShot(whistle);
        }
    }
}
