/*
 * Copies the connection's remote name into the label once, on Awake; later changes are not
 * followed.
 */
using Huddle.Engine;
using Ktp;

namespace Huddle.Controllers;

/// <summary>Shows the joined board's name.</summary>
public sealed class ServerNameUpdater : Behaviour
{
    public Label? serverNameText;

    protected override void Awake()
    {
        if (serverNameText != null) serverNameText.text = KtpClient.Instance().Connection.RemoteName;
    }
}
