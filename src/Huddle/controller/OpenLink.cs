using System.Diagnostics;
using Huddle.Engine;

namespace Huddle.Controllers;

/// <summary>
/// Opens the product's web page (the setting "WebPage") in the desktop's browser. Only http and https
/// addresses are opened, and the address goes to the opener as one argument, never through a shell.
/// </summary>
public sealed class OpenLink : Behaviour
{
    public const string SettingKey = "WebPage";

    /// <summary>The page to open, or null when none is set or it is not a web address.</summary>
    public static Uri? PageOf(SettingsStore settings)
    {
        var text = settings.GetString(SettingKey);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        return uri.Scheme is "http" or "https" ? uri : null;
    }

    public void OnClick()
    {
        var page = PageOf(World.Settings);
        if (page == null) { Log.Warning("No web page is set (setting \"WebPage\")"); return; }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(page.AbsoluteUri);
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open {page}: {e.Message}");
        }
    }
}
