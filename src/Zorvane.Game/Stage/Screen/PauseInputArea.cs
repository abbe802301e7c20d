using Zorvane.Engine;

namespace Zorvane;

/// <summary>The band at the top of the screen: a tap pauses the stage.</summary>
public class PauseInputArea : Behaviour
{
    public void OnClicked() => GameSystem._Instance?.StartPause();

    public void SetVisible(bool visible) { }

    public void SetArea(float heightRate) { }
}
