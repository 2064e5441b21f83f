using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>The back action of a screen: loads <see cref="sceneToGoTo"/>.</summary>
public sealed class BackButtonScript : Behaviour
{
    public string sceneToGoTo = "";

    public void GoBack()
    {
        if (sceneToGoTo.Length > 0) World.Scenes.Load(sceneToGoTo);
    }
}
