namespace Tarnwick.Platform;

/// <summary>The clocks of one world: scaled game time, unscaled real time and the fixed physics step.</summary>
public sealed class TimeState
{
    public const float MaxDelta = 0.1f;
    public const int MaxFixedStepsPerFrame = 5;

    private float _timeScale = 1f;

    /// <summary>Scaled frame delta (fixed step inside FixedUpdate).</summary>
    public float DeltaTime => InFixed ? FixedDeltaTime : ScaledDelta;
    public float ScaledDelta { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>0 stops game time, scaled waits, delayed calls and physics steps; real-time waits go on.</summary>
    public float TimeScale { get => _timeScale; set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double GameTime { get; private set; }
    /// <summary>Unscaled seconds since the world started.</summary>
    public double RealTime { get; private set; }
    public double LevelLoadTime { get; private set; }
    public float TimeSinceLevelLoad => (float)(GameTime - LevelLoadTime);
    public int FrameCount { get; private set; }
    public double FixedTime { get; private set; }
    internal bool InFixed { get; private set; }
    internal bool InUpdate { get; set; }

    internal void BeginFrame(float rawDelta)
    {
        if (float.IsNaN(rawDelta) || rawDelta < 0f) rawDelta = 0f;
        RealTime += rawDelta;
        UnscaledDeltaTime = MathF.Min(rawDelta, MaxDelta);
        ScaledDelta = UnscaledDeltaTime * _timeScale;
        GameTime += ScaledDelta;
    }

    internal void EndFrame() => FrameCount++;
    internal void BeginFixed() { InFixed = true; FixedTime += FixedDeltaTime; }
    internal void EndFixed() => InFixed = false;
    internal void MarkLevelLoaded() => LevelLoadTime = GameTime;
}

/// <summary>Static access to the current world's clocks.</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime => S.FixedDeltaTime;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>Scaled game time in seconds.</summary>
    public static float GameTime => (float)S.GameTime;
    /// <summary>Unscaled seconds since start.</summary>
    public static float RealTime => (float)S.RealTime;
    public static float TimeSinceLevelLoad => S.TimeSinceLevelLoad;
    public static int FrameCount => S.FrameCount;
    public static float FixedTime => (float)S.FixedTime;
}
