namespace Huddle.Games.Racer;

/// <summary>One change of the run's difficulty, due at a run time in seconds.</summary>
public sealed record DifficultyStep(float timePoint, DifficultyStep.Setting setting, float value)
{
    public enum Setting
    {
        blockDelay = 1,
        maxBlocks = 2,
        minBlocks = 3,
    }
}
