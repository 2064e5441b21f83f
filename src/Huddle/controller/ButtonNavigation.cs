using Huddle.Engine;

namespace Huddle.Controllers;

/// <summary>Loads the scene a navigation button names.</summary>
public sealed class ButtonNavigation : Behaviour
{
    public void ButtonClicked(string sceneToChangeTo) => World.Scenes.Load(sceneToChangeTo);
}
