namespace Railspin.Engine;

/// <summary>A host's drawing of one frame, called between the updates and the end of the frame.</summary>
public interface IFrameRenderer
{
    void Render(Runtime runtime);
}
