using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Lets the player skip the ride after a solve: while the train drives the solved board, a click
/// anywhere on the board (not on a button), Space or Enter starts the level's end fade at once
/// (<see cref="Train.SkipRide"/>). The speed button keeps working as before.
/// </summary>
public sealed class RideSkip : Behaviour
{
    /// <summary>The level's keyboard focus: Enter on a focused button presses it instead.</summary>
    public KeyboardFocus? focus;

    private Train? _train;

    /// <summary>True once this level's ride was skipped.</summary>
    public bool Skipped { get; private set; }

    protected override void OnEnable() => Runtime.WorldPressed += Pressed;

    protected override void OnDisable() => Runtime.WorldPressed -= Pressed;

    protected override void Start() => _train = Runtime.FindObjectOfType<Train>();

    protected override void Update()
    {
        InputState input = Runtime.Input;
        if (!input.AnyKeyDown || GameManager.state != GameState.Running)
        {
            return;
        }

        if (input.GetKeyDown(Key.Space) || (input.GetKeyDown(Key.Enter) && (focus == null || !focus.HasFocus)))
        {
            Skip();
        }
    }

    private void Pressed(GameObject? hit)
    {
        if (GameManager.state == GameState.Running)
        {
            Skip();
        }
    }

    private void Skip()
    {
        if (_train != null && !_train.IsDestroyed && _train.SkipRide())
        {
            Skipped = true;
        }
    }
}
