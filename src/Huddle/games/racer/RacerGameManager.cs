using System.Net.Sockets;
using System.Numerics;
using Huddle.Board;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Racer;

/// <summary>
/// The run: its difficulty over time, the waves of blocks and their lanes, who drives, the warnings
/// to the spotters, and the end. Action points come at random once the wait after the last one has
/// run out; each is a wave or, now and then, a new driver (never two changes in a row).
/// </summary>
public sealed class RacerGameManager : Behaviour
{
    /// <summary>Chance per frame that a due action point comes.</summary>
    public const float ActionChancePerFrame = 0.1f;

    public TrackGenerator? generator;
    public Template<ObstacleScript>? blockTemplate;
    public CharacterMovement? playerCharacterMovementScript;
    public DriverChangeNotifier? driverChangeNotifier;
    /// <summary>
    /// Multiplied by blockSpeed, this sets how far out blocks start: 3 * 65 = 195 units.
    /// </summary>
    public float blockWarningTime = 3;
    public float driverSwitchGraceTime = 1;
    public float driverSwitchChance = 0.25f;
    public float currentBlockWaveDelay = 5;
    public int currentMinBlocksPerWave = 1;
    public int currentMaxBlocksPerWave = 2;
    public float directShotChance = 0.6f;
    public List<DifficultyStep> difficultySteps = new();
    public float blockSpeed = 65;
    /// <summary>
    /// Seconds until the next action point may come. It runs on below zero while the random chance
    /// is still missing.
    /// </summary>
    public float currentWaitPeriod;
    public Controller? currentDriver;
    public ScoreBoard? scoreBoard;
    /// <summary>
    /// Once set, driver choices, warnings and further game-over calls return at once.
    /// </summary>
    public bool hasLost;
    public bool isPaused = true;
    public bool hasChangedDriverRecently;
    public float completeTimeElapsed;
    public SpawnParticleSystem? spawnParticleSystemRacer;

    /// <summary>Raised with the lanes of each wave as it is made.</summary>
    public event Action<int[]>? WaveCreated;

    /// <summary>Raised with each new driver, once chosen, before anyone is told.</summary>
    public event Action<Controller>? DriverChosen;

    /// <summary>Every block made so far that is still on the road.</summary>
    public int ObstaclesOnRoad => obstacles.Count;

    private readonly List<ObstacleScript> obstacles = new();
    // Who was warned of which block: a phone's marker runs on its own clock and is gone after a
    // pause of the host menu, so every block still on its way is told again when the game goes on.
    private readonly List<(ObstacleScript Block, Controller Spotter, int Lane)> warned = new();
    // Frames the scene has stood still so far; a change between two updates means it was paused.
    private long framesHeld;

    /// <summary>
    /// Each entry is a time in unpaused seconds, a setting and its new value, which replaces the
    /// old one. Keep the minimum at or below the maximum at every moment, since GenerateObstacles
    /// draws between them. From 500 seconds both are 5, the most that a road of six lanes allows.
    /// </summary>
    public static IReadOnlyList<DifficultyStep> Timeline { get; } = new DifficultyStep[]
    {
        new(30, DifficultyStep.Setting.blockDelay, 4.5f),
        new(40, DifficultyStep.Setting.maxBlocks, 3),
        new(60, DifficultyStep.Setting.blockDelay, 4),
        new(60, DifficultyStep.Setting.minBlocks, 2),
        new(90, DifficultyStep.Setting.blockDelay, 3.5f),
        new(110, DifficultyStep.Setting.maxBlocks, 4),
        new(130, DifficultyStep.Setting.minBlocks, 3),
        new(150, DifficultyStep.Setting.blockDelay, 3),
        new(160, DifficultyStep.Setting.maxBlocks, 5),
        new(210, DifficultyStep.Setting.blockDelay, 2.8f),
        new(340, DifficultyStep.Setting.minBlocks, 4),
        new(500, DifficultyStep.Setting.minBlocks, 5),
        new(500, DifficultyStep.Setting.blockDelay, 2.5f),
    };

    protected override void Start()
    {
        // The first driver is chosen as the countdown begins: the team knows who steers before the
        // first wave, and that player can already line up.
        if (currentDriver == null) ChooseNewDriver();
        GameConsole.Of(World)?.RegisterStatus(this, s =>
        {
            s["driver"] = currentDriver?.Name;
            s["lane"] = playerCharacterMovementScript?.currentTargetLane;
        });
    }

    /// <summary>
    /// Ends the registration made in Start, whose callback reads this run's driver and runner.
    /// </summary>
    protected override void OnDestroy() => GameConsole.Of(World)?.Unregister(this);

    public void Unpause()
    {
        // Resuming reloads the whole timeline but keeps the elapsed time, so the next Update
        // replays the steps already passed. At 70 seconds that sets delay 4.5, maximum 3, delay 4
        // and minimum 2, ending on the same settings as before the pause.
        StartCustom();
        isPaused = false;
    }

    public void Pause() => isPaused = true;

    public void StartCustom()
    {
        difficultySteps.Clear();
        difficultySteps.AddRange(Timeline);
        if (spawnParticleSystemRacer != null) spawnParticleSystemRacer.enabled = false;
        if (currentDriver == null) ChooseNewDriver();
        // Counts the opening choice as a change, so the first action point has to be a wave.
        hasChangedDriverRecently = true;
    }

    /// <summary>Whether input on this connection steers: only the current driver's does.</summary>
    public bool IsDriver(KtpConnection connection) => currentDriver != null && ReferenceEquals(currentDriver.Connection, connection);

    protected override void Update()
    {
        HandOnIfTheDriverLeft();
        long held = World.Time.FrameCount - World.SceneTime.FrameCount;
        if (held != framesHeld)
        {
            framesHeld = held;
            WarnAgain();
        }
        if (isPaused) return;
        float dt = Time.DeltaTime;
        completeTimeElapsed += dt;
        ApplyDueSteps();

        float r = World.Random.Range(0f, 1f);
        if (r < ActionChancePerFrame && currentWaitPeriod <= 0)
        {
            if (!hasChangedDriverRecently && World.Random.Range(0f, 1f) < driverSwitchChance)
            {
                ChooseNewDriver();
                currentWaitPeriod = driverSwitchGraceTime;
                hasChangedDriverRecently = true;
                return;
            }
            GenerateObstacles(currentMinBlocksPerWave, currentMaxBlocksPerWave);
            currentWaitPeriod = currentBlockWaveDelay;
            hasChangedDriverRecently = false;
        }
        else currentWaitPeriod -= dt;
    }

    // Kept without a predicate so a frame allocates nothing.
    private void ApplyDueSteps()
    {
        // Steps not yet due slide down to the front in their old order, and the leftover tail is
        // cut off. At 60 seconds, with steps for 60, 60 and 90 left, the first two are applied,
        // the third moves to index 0 and two entries are removed. Applying in list order lets the
        // later of two steps for one setting win.
        int kept = 0;
        for (int i = 0; i < difficultySteps.Count; i++)
        {
            var step = difficultySteps[i];
            if (step.timePoint <= completeTimeElapsed) ApplyDifficultyStep(step);
            else difficultySteps[kept++] = step;
        }
        if (kept < difficultySteps.Count) difficultySteps.RemoveRange(kept, difficultySteps.Count - kept);
    }

    public void ApplyDifficultyStep(DifficultyStep step)
    {
        switch (step.setting)
        {
            case DifficultyStep.Setting.blockDelay: currentBlockWaveDelay = step.value; break;
            case DifficultyStep.Setting.maxBlocks: currentMaxBlocksPerWave = (int)MathF.Round(step.value); break;
            case DifficultyStep.Setting.minBlocks: currentMinBlocksPerWave = (int)MathF.Round(step.value); break;
        }
    }

    /// <summary>
    /// A driver who left hands the wheel on at once, rather than leaving the run without one until the
    /// next random change.
    /// </summary>
    private void HandOnIfTheDriverLeft()
    {
        if (currentDriver == null || hasLost) return;
        var server = KtpServer.Instance();
        if (server == null || server.Controllers.Contains(currentDriver)) return;
        // With nobody connected there is no one to choose. Clearing the driver makes the next
        // choice count as a first one.
        if (server.Controllers.Count == 0) { currentDriver = null; return; }
        ChooseNewDriver();
    }

    public void ChooseNewDriver() => StartRoutine(ChooseNewDriverRoutine);

    private async Task ChooseNewDriverRoutine()
    {
        if (hasLost) return;
        var server = KtpServer.Instance();
        if (server == null) return;
        var candidates = new List<Controller>(server.Controllers);
        if (currentDriver != null) candidates.Remove(currentDriver);
        // A lone player who already drives keeps the wheel.
        if (candidates.Count == 0) return;
        bool first = currentDriver == null;
        var chosen = candidates[World.Random.Range(0, candidates.Count)];
        // Set before any message is awaited, so IsDriver follows the new driver without waiting
        // for the network.
        currentDriver = chosen;
        int index = server.Controllers.IndexOf(chosen);
        // The colour comes from the player's place in the controller list, wrapping round at the
        // end of the palette. RacerHud uses the same rule, so change both together.
        driverChangeNotifier?.SpawnNewNotification(chosen, GlobalColors.Colors[index % GlobalColors.Colors.Length], first);
        DriverChosen?.Invoke(chosen);
        // Each phone is told, not just the new driver, so the previous one goes back to spotting.
        // The copy is needed because players may join or leave while a write is awaited.
        foreach (var c in server.Controllers.ToArray())
            if (!await Sent(c, new RacerSwapDriver(ReferenceEquals(c, chosen)))) return;
    }

    public void GenerateObstacles(int minObstacles, int maxObstacles)
    {
        int n = World.Random.Range(minObstacles, maxObstacles + 1);
        var lanes = GetRandomTracks(n);
        var blocks = new Dictionary<int, ObstacleScript>();
        if (blockTemplate != null)
        {
            foreach (int lane in lanes)
            {
                var block = blockTemplate.Instantiate(World, new Vector3(-blockSpeed * blockWarningTime, GetYForTrack(lane), 0), transform.rotation);
                block.speed = blockSpeed;
                obstacles.Add(block);
                blocks[lane] = block;
            }
        }
        obstacles.RemoveAll(static o => o.gameObject.IsDestroyed);
        WaveCreated?.Invoke(lanes);
        StartRoutine(() => TransmitWarningsRoutine(lanes, blocks));
    }

    /// <summary>Tells each spotter again of the blocks it was warned of that have not reached the runner yet.</summary>
    private void WarnAgain()
    {
        var server = KtpServer.Instance();
        warned.RemoveAll(w => w.Block.gameObject.IsDestroyed || w.Block.transform.position.X >= 0);
        if (hasLost || server == null || warned.Count == 0) return;
        foreach (var spotter in warned.Select(w => w.Spotter).Distinct().ToArray())
        {
            if (ReferenceEquals(spotter, currentDriver) || !server.Controllers.Contains(spotter)) continue;
            // A phone told of the pause held its markers still: told again, it would show each twice.
            if (spotter.Connection.PeerUnderstands(Ktp.Objects.GamePaused.Code)) continue;
            var lanes = warned.Where(w => ReferenceEquals(w.Spotter, spotter)).Select(w => w.Lane).ToArray();
            _ = server.Send(spotter, new RacerObstacleWarning(lanes));
        }
    }

    public int[] GetRandomTracks(int count)
    {
        int lanes = generator?.numberOfTracks ?? 6;
        // At least one lane always stays free.
        if (count >= lanes) count = lanes - 1;
        if (count <= 0) return Array.Empty<int>();
        var chosen = new int[count];
        var rng = World.Random;
        int first = rng.Range(0, lanes);
        float u = rng.Range(0f, 1f);
        // Aims the first block at the lane the runner is heading for. At 0.6 that happens in 60%
        // of waves, and the random lane hits it in a sixth of the rest, so about 67% with six
        // lanes.
        if (directShotChance > u && playerCharacterMovementScript != null) first = playerCharacterMovementScript.currentTargetLane;
        chosen[0] = first;
        for (int k = 1; k < count; k++)
        {
            int lane;
            // Only the first k entries are searched, because the unfilled ones hold 0 and would
            // rule out lane 0. The loop can end because count is below the number of lanes.
            do lane = rng.Range(0, lanes);
            while (Array.IndexOf(chosen, lane, 0, k) >= 0);
            chosen[k] = lane;
        }
        return chosen;
    }

    public float GetYForTrack(int track) => generator?.GetYForTrack(track) ?? 0;

    public void TransmitWarnings(int[] tracksThisTime) => StartRoutine(() => TransmitWarningsRoutine(tracksThisTime, null));

    private async Task TransmitWarningsRoutine(int[] tracksThisTime, Dictionary<int, ObstacleScript>? blocks)
    {
        if (hasLost) return;
        var server = KtpServer.Instance();
        if (server == null) return;
        var spotters = new List<Controller>(server.Controllers);
        if (currentDriver != null) spotters.Remove(currentDriver);
        if (spotters.Count == 0) return;

        var pool = new List<Controller>(spotters);
        var told = new List<WarningMessage>(tracksThisTime.Length);
        foreach (int lane in tracksThisTime)
        {
            if (pool.Count == 0) pool.AddRange(spotters);
            int pick = World.Random.Range(0, pool.Count);
            told.Add(new WarningMessage(pool[pick], lane));
            if (blocks != null && blocks.TryGetValue(lane, out var block)) warned.Add((block, pool[pick], lane));
            pool.RemoveAt(pick);
        }
        foreach (var spotter in spotters)
        {
            var lanes = new List<int>();
            foreach (var w in told)
                if (ReferenceEquals(w.Controller, spotter)) lanes.Add(w.WarningIndex);
            if (!await Sent(spotter, new RacerObstacleWarning(lanes.ToArray()))) return;
        }
    }

    /// <summary>Writes one record and waits for it; a failed write ends the pass it belongs to.</summary>
    private async Task<bool> Sent(Controller to, IKtpObject record)
    {
        // Only connection errors become false; other exceptions pass on to the calling routine.
        try
        {
            await Until(to.Connection.Write(record));
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Log.Info($"Racer: {record.GetType()} to {Log.Peer(to.Name)} failed ({e.Message}); the rest of this pass is dropped");
            return false;
        }
    }

    public void CallGameOver(int score)
    {
        if (hasLost) return;
        hasLost = true;
        scoreBoard?.ShowScoreBoard(score);
        // The board's panel brings its own fireworks, after the crash has been seen.
        if (spawnParticleSystemRacer != null && scoreBoard?.board == null) spawnParticleSystemRacer.enabled = true;
    }
}
