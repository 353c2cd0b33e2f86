using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// A soft click for every button and switch under this object, played through the interface
/// source of the music object (which outlives the scene, so a button that loads another scene is
/// still heard), or through <see cref="fallback"/> when there is no music object.
/// </summary>
public sealed class ButtonSounds : Behaviour
{
    /// <summary>The click, set by the scene.</summary>
    public AudioClip? click;

    /// <summary>The source used when the music object has no interface source.</summary>
    public AudioSource? fallback;

    private readonly List<Button> _buttons = new();
    private readonly List<Toggle> _toggles = new();

    protected override void Start()
    {
        Collect(GameObject);
        Action play = Play;
        foreach (Button b in _buttons)
        {
            b.OnClick.AddListener(play);
        }

        foreach (Toggle t in _toggles)
        {
            t.ValueChanged += _ => Play();
        }
    }

    /// <summary>Plays the click once.</summary>
    public void Play()
    {
        AudioSource? source = BGMUSIC.instance is { IsDestroyed: false } music ? GameAudioParts.InterfaceSourceOf(music) : null;
        source ??= fallback;
        if (source != null && !source.IsDestroyed)
        {
            source.PlayOneShot(click);
        }
    }

    private void Collect(GameObject node)
    {
        if (node.GetComponent<Button>() is Button b)
        {
            _buttons.Add(b);
        }

        if (node.GetComponent<Toggle>() is Toggle t)
        {
            _toggles.Add(t);
        }

        for (int i = 0; i < node.Transform.ChildCount; i++)
        {
            Collect(node.Transform.GetChild(i).GameObject);
        }
    }
}
