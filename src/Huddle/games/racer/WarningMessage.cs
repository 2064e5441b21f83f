using Ktp;

namespace Huddle.Games.Racer;

/// <summary>One lane of a wave, told to one spotter.</summary>
public readonly record struct WarningMessage(Controller Controller, int WarningIndex);
