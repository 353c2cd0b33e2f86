using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Tells the player when a level could not be loaded (its map gave no board, or its path table no
/// train run) instead of leaving a blank or stuck board, and offers the way back to the menu. The
/// reason itself is in the log.
/// </summary>
public sealed class DamagedLevel : Behaviour
{
    /// <summary>The notice, shown when the level is damaged.</summary>
    public GameObject? notice;

    /// <summary>The pieces the level's board builder made.</summary>
    public List<GameObject>? pieces;

    /// <summary>The level's train.</summary>
    public Train? train;

    /// <summary>True when the level was found damaged as it started.</summary>
    public bool IsDamaged { get; private set; }

    // The builders and the path-table loader have all run by now: this is made after them.
    protected override void Start()
    {
        IsDamaged = pieces == null || pieces.Count == 0 || train == null || !train.IsPlaced;
        if (IsDamaged)
        {
            Runtime.Log.Error($"Level \"{Runtime.Scenes.ActiveScene.Name}\" could not be loaded; the player is offered the way back to the menu.");
        }

        notice?.SetActive(IsDamaged);
    }
}
