using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Starts a decoration when the board is solved: the animator on its own object gets "OnBar"
/// false before the first frame and true on the puzzle manager's <see cref="GameManager.OnFinish"/>.
/// </summary>
public sealed class BarAnim : Behaviour
{
    /// <summary>The animator parameter both decorations drive.</summary>
    public const string OnBar = "OnBar";

    public Animator? animator;

    protected override void OnEnable() => GameManager.OnFinish += barAnimat;

    protected override void OnDisable() => GameManager.OnFinish -= barAnimat;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        if (animator == null)
        {
            Runtime.Log.Error($"BarAnim on '{GameObject.Name}' has no animator on its object; it stays still.");
            return;
        }

        animator.SetBool(OnBar, false);
    }

    public void barAnimat()
    {
        animator?.SetBool(OnBar, true);
    }
}
