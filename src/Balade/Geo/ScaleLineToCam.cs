using Balade.Platform.Scene;

namespace Balade.Geo;

/// <summary>
/// A marker that content puts on a path line's object; the line's own component (<see cref="CreatePathLine"/>)
/// does the sizing, so this one has no fields and does nothing. It exists so that templates naming it load.
/// </summary>
public sealed class ScaleLineToCam : Behaviour
{
}
