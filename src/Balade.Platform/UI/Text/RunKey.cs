using System.Numerics;
using Balade.Platform.Assets;

namespace Balade.Platform.UI;

/// <summary>What a label's drawn run depends on; the same key draws the same run again.</summary>
internal readonly record struct RunKey(object Result, float Size, Rect Rect, Color Color, FontAsset? Font, FontStyle Style, Matrix4x4 Matrix, float Alpha, float Shift = 0);
