using System.Numerics;

namespace Railspin.Engine;

/// <summary>
/// Plays the clips of its controller's states on the objects under it, stepped in game time (the
/// time scale speeds it up), switching states when its boolean parameters (for example "OnBar")
/// meet a transition. The tracks find their objects once, before the first step; an object that
/// is missing, or that lacks what a track moves, is logged once and skipped. Stepping allocates
/// nothing. Without a controller it only keeps its parameters.
/// </summary>
public sealed class Animator : Behaviour
{
    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    // Per state, per track of its clip: the transform, image, text or renderer it moves.
    private Binding[][]? _bindings;
    private int _state;
    private float _elapsed;
    private bool _settled;

    public AnimatorController? Controller { get; set; }

    /// <summary>The state being played (null without a controller).</summary>
    public string? CurrentState => Controller?.States[_state].Name;

    /// <summary>Seconds of game time since the current state was entered.</summary>
    public float StateTime => _elapsed;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    protected internal override void OnCloned(CloneMap map) => _bools = new Dictionary<string, bool>(_bools, StringComparer.Ordinal);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _bindings = null;
        _state = 0;
        _elapsed = 0;
        _settled = false;
    }

    protected internal override void Start()
    {
        if (Controller != null)
        {
            Bind(Controller);
            Apply();
        }
    }

    protected internal override void Update()
    {
        AnimatorController? c = Controller;
        if (c == null)
        {
            return;
        }

        if (_bindings == null)
        {
            Bind(c);
        }

        AnimatorTransition[] transitions = c.Transitions;
        for (int i = 0; i < transitions.Length; i++)
        {
            AnimatorTransition t = transitions[i];
            if ((t.From == null || t.From == c.States[_state].Name) && GetBool(t.Parameter) == t.When)
            {
                int to = c.IndexOf(t.To);
                if (to != _state)
                {
                    _state = to;
                    _elapsed = 0;
                    _settled = false;
                    break;
                }
            }
        }

        if (_settled)
        {
            return;
        }

        _elapsed += Runtime.Time.FrameDeltaTime * c.States[_state].Speed;
        Apply();
    }

    /// <summary>Puts every object of the current state's clip where the clip has it now.</summary>
    private void Apply()
    {
        AnimationClip? clip = Controller!.States[_state].Clip;
        if (clip == null)
        {
            _settled = true;
            return;
        }

        float time = clip.ClipTime(_elapsed);
        Binding[] bindings = _bindings![_state];
        for (int i = 0; i < bindings.Length; i++)
        {
            bindings[i].Apply(clip.Tracks[i].Evaluate(time));
        }

        // A clip played once stays at its end without further work.
        _settled = !clip.Loop && _elapsed >= clip.Length;
    }

    private void Bind(AnimatorController c)
    {
        var all = new Binding[c.States.Length][];
        var reported = new HashSet<string>(StringComparer.Ordinal);
        for (int s = 0; s < c.States.Length; s++)
        {
            AnimationTrack[] tracks = c.States[s].Clip?.Tracks ?? Array.Empty<AnimationTrack>();
            var bindings = new Binding[tracks.Length];
            for (int i = 0; i < tracks.Length; i++)
            {
                bindings[i] = BindTrack(tracks[i], reported);
            }

            all[s] = bindings;
        }

        _bindings = all;
    }

    private Binding BindTrack(AnimationTrack track, HashSet<string> reported)
    {
        Transform? target = Transform;
        if (track.Path.Length > 0)
        {
            foreach (string part in track.Path.Split('/'))
            {
                target = target?.Find(part);
            }
        }

        var binding = new Binding { Property = track.Property, Transform = target };
        if (target != null && track.Property == AnimatedProperty.Color)
        {
            GameObject go = target.GameObject;
            binding.Image = go.GetComponent<Image>();
            binding.Text = binding.Image == null ? go.GetComponent<Text>() : null;
            binding.Material = binding.Image == null && binding.Text == null ? go.GetComponent<MeshRenderer>()?.Material : null;
            if (binding.Image == null && binding.Text == null && binding.Material == null)
            {
                binding.Transform = null;
            }
        }

        if (binding.Transform == null && reported.Add(track.Path + "|" + track.Property))
        {
            Runtime.Log.Warning($"The animator on '{GameObject.Name}' has nothing to move for the {track.Property} track of '{track.Path}'; it is skipped.");
        }

        return binding;
    }

    private struct Binding
    {
        public AnimatedProperty Property;
        public Transform? Transform;
        public Image? Image;
        public Text? Text;
        public Material? Material;

        public readonly void Apply(Vector4 v)
        {
            if (Transform == null)
            {
                return;
            }

            switch (Property)
            {
                case AnimatedProperty.Position:
                    Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Rotation:
                    Transform.LocalRotation = EulerMath.FromEuler(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Scale:
                    Transform.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Color:
                    var color = new Color(v.X, v.Y, v.Z, v.W);
                    if (Image != null)
                    {
                        Image.Color = color;
                    }
                    else if (Text != null)
                    {
                        Text.Color = color;
                    }
                    else if (Material != null)
                    {
                        Material.Color = color;
                    }

                    break;
            }
        }
    }
}
