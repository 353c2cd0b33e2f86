using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Brings a bird across the sky when the board is solved: the bird is hidden until then, is shown
/// with "OnBar" set true on the animator of this object, and this object (bird and all) is removed
/// 20 seconds of game time later (<see cref="Crossing"/> while it crosses). Without a bird it does nothing and its object stays.
/// </summary>
public sealed class BirdAnim : Behaviour
{
    /// <summary>Seconds of game time from the solve to the removal of this object.</summary>
    public const float Lifetime = 20f;

    /// <summary>The bird, set by the scene; it may be missing.</summary>
    public GameObject? bird;

    public Animator? animator;

    private double _crossedAt = -1;

    /// <summary>
    /// True from the solve until the bird has crossed the view (<see cref="Looks.Flyers.FlightTime"/>
    /// of game time): the level's end waits for it before it fades to the next board.
    /// </summary>
    public bool Crossing => _crossedAt >= 0 && Runtime.Time.TimeAsDouble < _crossedAt;

    protected override void OnEnable() => GameManager.OnFinish += barAnimat;

    protected override void OnDisable() => GameManager.OnFinish -= barAnimat;

    protected override void Start()
    {
        if (bird == null)
        {
            return;
        }

        animator = GetComponent<Animator>();
        bird.SetActive(false);
        if (animator == null)
        {
            Runtime.Log.Error($"BirdAnim on '{GameObject.Name}' has no animator on its object; its bird only appears.");
            return;
        }

        animator.SetBool(BarAnim.OnBar, false);
    }

    public void barAnimat()
    {
        if (bird == null)
        {
            return;
        }

        bird.SetActive(true);
        _crossedAt = Runtime.Time.TimeAsDouble + Looks.Flyers.FlightTime;
        animator?.SetBool(BarAnim.OnBar, true);
        Runtime.Destroy(GameObject, Lifetime);
    }
}
