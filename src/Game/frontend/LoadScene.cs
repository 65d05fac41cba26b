using Hillfire.Engine.UI;

namespace Project.UI;

/// <summary>A button component with a click handler that does nothing: the button behaves as a plain button.</summary>
public class LoadScene : Behaviour
{
    protected override void Start() => GetComponent<Button>()?.onClick.AddListener(static () => { });
}
