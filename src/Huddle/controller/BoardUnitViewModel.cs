using Huddle.Engine;
using Ktp;

namespace Huddle.Controllers;

/// <summary>One board in the browser's list: its name and the button that joins it.</summary>
public sealed class BoardUnitViewModel : Behaviour
{
    public Label? serverName;
    public Button? button;
    public KtpConnection? connection;

    /// <summary>The entry's background, outlined while the keyboard selection is on it.</summary>
    public UiImage? frame;

    protected override void Update()
    {
        if (frame == null) return;
        bool selected = World.Ui.currentSelected == gameObject;
        frame.outline = selected ? 10 : 0;
    }
}
