using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Keeps one music object for the whole run: the first one made survives scene loads, and every
/// later copy (each scene carries one) removes itself as it is created.
/// </summary>
public sealed class BGMUSIC : Behaviour
{
    /// <summary>The music object that survives scene loads; empty until the first one is created.</summary>
    public static BGMUSIC? instance;

    protected override void Awake()
    {
        BGMUSIC? living = instance;
        if (living != null && !living.IsDestroyed && living.Runtime == Runtime && living != this)
        {
            // Switched off first, so the copy's music component never starts before it is gone.
            GameObject.SetActive(false);
            Runtime.Destroy(GameObject);
            return;
        }

        instance = this;
        Runtime.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
