using Ktp.Objects;

namespace Huddle.Controllers;

/// <summary>Which controller screen belongs to which game code.</summary>
public static class ControllerScenes
{
    /// <summary>The info screen for a game code, or null for a code outside 0 to 3.</summary>
    public static string? InfoFor(StartGame.Game game) => game switch
    {
        StartGame.Game.achtung => SceneNames.AchtungInfo,
        StartGame.Game.racer => SceneNames.RacerInfo,
        StartGame.Game.paint => SceneNames.PaintInfo,
        StartGame.Game.pong => SceneNames.PongInfo,
        _ => null,
    };

    /// <summary>The game screen for a game code, or null for a code outside 0 to 3.</summary>
    public static string? GameFor(StartGame.Game game) => game switch
    {
        StartGame.Game.achtung => SceneNames.ControllerAchtung,
        StartGame.Game.racer => SceneNames.ControllerRacer,
        StartGame.Game.paint => SceneNames.ControllerPaint,
        StartGame.Game.pong => SceneNames.ControllerPong,
        _ => null,
    };
}
