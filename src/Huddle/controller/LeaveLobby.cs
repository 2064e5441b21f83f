using Huddle.Console;
using Huddle.Engine;
using Ktp;

namespace Huddle.Controllers;

/// <summary>
/// The leave button of a joined screen: ends the link to the board. The client then takes the phone
/// back to the board browser, as it does whenever the link ends.
/// </summary>
public sealed class LeaveLobby : Behaviour
{
    /// <summary>The button the console's "leave" presses; without one the console closes directly.</summary>
    public Button? button;

    protected override void Start()
    {
        GameConsole.Of(World)?.Register(this, "leave", _ =>
        {
            if (button != null && button.IsActive) button.Click();
            else CloseConnection();
            return null;
        });
    }

    public void CloseConnection() => Routines.Observe(KtpClient.Instance().Leave());

    protected override void OnDestroy() => GameConsole.Of(World)?.Unregister(this);
}
