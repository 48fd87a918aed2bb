using Balade.Platform;

namespace Balade.Games;

/// <summary>The colours the two games paint their entries and results with.</summary>
public static class GameColors
{
    public static readonly Color Selected = new(1f, 0.9215686f, 0.0156863f, 1f);

    public static readonly Color Waiting = new(0.5f, 0.5f, 0.5f, 1f);

    public static readonly Color Neutral = new(1f, 1f, 1f, 1f);

    public static readonly Color Right = new(0f, 1f, 0f, 1f);

    public static readonly Color Wrong = new(1f, 0f, 0f, 1f);

    public static readonly Color Result = new(0f, 0.8f, 0f, 1f);
}
