using Railspin.Engine;

namespace Railspin.Game;

/// <summary>Where the music object keeps its sources.</summary>
public static class GameAudioParts
{
    /// <summary>Name of the music object's child that plays interface sounds.</summary>
    public const string InterfaceSourceName = "InterfaceSound";

    /// <summary>The interface source under the music object, or null.</summary>
    public static AudioSource? InterfaceSourceOf(BGMUSIC music)
    {
        Transform t = music.GameObject.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            if (child.Name == InterfaceSourceName)
            {
                return child.GetComponent<AudioSource>();
            }
        }

        return null;
    }
}
