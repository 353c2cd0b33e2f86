namespace Railspin.Engine;

/// <summary>Where a frame is in the loop; tasks use it to decide when to resume.</summary>
public enum FramePhase
{
    Idle,
    Start,
    FixedTick,
    Input,
    Update,
    FrameTasks,
    Render,
    EndOfFrame,
    SceneLoad,
}
