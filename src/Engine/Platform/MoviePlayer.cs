using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Platform;

/// <summary>How much of the player's controls a full-screen movie shows.</summary>
public enum MovieControlMode
{
    Full,
    Minimal,
    CancelOnInput,
    Hidden,
}

/// <summary>How a full-screen movie fits the screen.</summary>
public enum MovieScalingMode
{
    None,
    AspectFit,
    AspectFill,
    Fill,
}

/// <summary>One request to the full-screen movie player.</summary>
public readonly record struct MovieRequest(string Path, Color Background, MovieControlMode Controls, MovieScalingMode Scaling, double Seconds);

/// <summary>
/// The full-screen movie player. It decodes no video: it records every request and, in a window,
/// covers the frame with a plain card of the background colour for the time given (real time).
/// </summary>
public static class MoviePlayer
{
    /// <summary>How long a card shows when the caller gives no time.</summary>
    public const double DefaultSeconds = 1.0;

    private static readonly List<MovieRequest> PlayedRequests = new();
    private static double _cardEnds = double.NegativeInfinity;
    private static Color _cardColor;
    private static bool _hooked;

    /// <summary>Every request since the last reset, oldest first.</summary>
    public static IReadOnlyList<MovieRequest> Requests => PlayedRequests;

    /// <summary>True while a card is up.</summary>
    public static bool IsPlaying => Time.RealTimeSinceStartup < _cardEnds;

    /// <summary>Plays the movie at <paramref name="path"/> full screen: records it and shows its card for <paramref name="seconds"/>.</summary>
    public static void PlayFullScreenMovie(string path, Color background, MovieControlMode controls, MovieScalingMode scaling, double seconds = DefaultSeconds)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A card shows for a finite, non-negative time.");
        }
        PlayedRequests.Add(new MovieRequest(path, background, controls, scaling, seconds));
        _cardColor = background;
        _cardEnds = Time.RealTimeSinceStartup + seconds;
        if (!_hooked)
        {
            // Drawn after the hooks that were there first, so it covers the scene.
            Graphics.Drawing += DrawCard;
            _hooked = true;
        }
    }

    /// <summary>Forgets the requests and takes the card down (tests; the frame loop's reset).</summary>
    internal static void Reset()
    {
        PlayedRequests.Clear();
        _cardEnds = double.NegativeInfinity;
        if (_hooked)
        {
            Graphics.Drawing -= DrawCard;
            _hooked = false;
        }
    }

    private static void DrawCard(IRenderer renderer)
    {
        if (!IsPlaying)
        {
            Graphics.Drawing -= DrawCard;
            _hooked = false;
            return;
        }
        renderer.FillRectangle(new System.Drawing.RectangleF(0, 0, renderer.Width, renderer.Height), _cardColor);
    }
}
