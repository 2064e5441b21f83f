using Huddle.Engine;
using Huddle.Kit;
using Ktp;

namespace Huddle.Games.Racer;

/// <summary>Announces each new driver on the board: the name in the player's colour and a line after it.</summary>
public sealed class DriverChangeNotifier : Behaviour
{
    /// <summary>For the first driver of a run.</summary>
    public static readonly string[] FIRST_TIME_MESSAGES =
    {
        "is first to drive!",
        "is the initial driver",
        "takes the wheel!",
        "is driving: let's see how that goes",
        "is the driver; break a leg!",
    };

    /// <summary>For every later driver; a text listed twice comes twice as often.</summary>
    public static readonly string[] POSSIBLE_MESSAGES =
    {
        "is now the driver",
        "is now the driver",
        "is now the driver; break a leg!",
        "takes the wheel!",
        "takes the wheel!",
        "catch!",
        "hot potato!",
        "please drive responsibly",
        "is now driving: let's see how that goes",
        "blocks ahoy!",
        "mild weather with a 100% chance of incoming blocks",
        "don't worry about speed cameras",
        "kicks into overdrive!",
    };

    public Template<DriverChangeMessage>? messageTemplate;

    /// <summary>The sound of a new driver.</summary>
    public string sound = "DriverChange";

    private readonly List<DriverChangeMessage> shown = new();

    /// <summary>The notices on screen now, oldest first.</summary>
    public IReadOnlyList<DriverChangeMessage> Shown
    {
        get
        {
            shown.RemoveAll(static m => m.gameObject.IsDestroyed);
            return shown;
        }
    }

    public void SpawnNewNotification(Controller newDriver, Color color, bool isFirstMessage)
    {
        if (messageTemplate == null) return;
        // The newest notice takes the spot; the ones before it make way.
        foreach (var old in Shown) old.MakeWay();
        var notice = messageTemplate.Instantiate(World, transform);
        var texts = isFirstMessage ? FIRST_TIME_MESSAGES : POSSIBLE_MESSAGES;
        notice.Configure(color, newDriver.Name, texts[World.Random.Range(0, texts.Length)]);
        shown.Add(notice);
        AudioManager.Instance?.Play(sound);
    }
}
