namespace Engine;

/// <summary>Clock state of a world, advanced by the host.</summary>
public sealed class TimeState
{
    public double GameTimeAsDouble { get; internal set; }
    public double UnscaledTimeAsDouble { get; internal set; }
    public float Delta { get; internal set; }
    public float UnscaledDelta { get; internal set; }
    public float FixedDelta { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; internal set; }
    public double FixedTimeAsDouble { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Longest frame the game clock advances by; a stall never turns into hundreds of physics steps.</summary>
    public float MaximumDelta { get; set; } = 0.25f;

    internal double Accumulator;
}

/// <summary>The engine's clocks as read by components.</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;

    /// <summary>Seconds of game time since the host started (the fixed-step time inside a physics step).</summary>
    public static float GameTime => (float)(S.InFixedStep ? S.FixedTimeAsDouble : S.GameTimeAsDouble);
    public static double GameTimeAsDouble => S.InFixedStep ? S.FixedTimeAsDouble : S.GameTimeAsDouble;
    public static float UnscaledTime => (float)S.UnscaledTimeAsDouble;

    /// <summary>Game seconds of this frame; inside a physics step, the fixed delta.</summary>
    public static float Delta => S.InFixedStep ? S.FixedDelta : S.Delta;
    public static float UnscaledDelta => S.UnscaledDelta;
    public static float FixedDelta { get => S.FixedDelta; set => S.FixedDelta = value; }
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = Math.Max(0f, value); }
    public static long FrameCount => S.FrameCount;

    /// <summary>Wall-clock source for dates (statement timestamps, file stamps); tests replace it.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Local date and time now, from <see cref="Clock"/>.</summary>
    public static DateTimeOffset LocalNow => Clock.GetLocalNow();
}
