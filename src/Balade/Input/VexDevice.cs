using System.Numerics;
using Balade.Platform.Input;

namespace Balade.Input;

/// <summary>
/// The screen's physical size and whether the device counts as a smartphone. On the desktop the metrics come
/// from the window (<see cref="Use"/>): its size in pixels and the monitor's density. The smartphone test is
/// the phone's own (a diagonal under 9 inches); a desktop window always answers false, as any platform other
/// than a phone does, so a small window keeps the tablet's tap threshold.
/// </summary>
public static class VexDevice
{
    public const float InchToCm = 2.54f;

    private const float SmartphoneDiagonalInches = 9.0f;

    private static Display? s_display;

    /// <summary>The window whose size the operations read; the pointer model sets it when it wakes.</summary>
    public static Display? Screen => s_display;

    /// <summary>Reads the metrics from <paramref name="display"/> and keeps it as the screen.</summary>
    public static void Use(Display? display)
    {
        s_display = display;
        DisplayMetricsAndroid.ReadFrom(display);
    }

    /// <summary>
    /// True when the screen's diagonal is under 9 inches, on a phone. A desktop window is never a smartphone:
    /// its metrics are those of a monitor, whatever the window's size.
    /// </summary>
    public static bool IsSmartphone() => IsPhonePlatform && IsSmallScreen();

    /// <summary>The diagonal test alone: sqrt((width / xdpi)² + (height / ydpi)²) &lt; 9; false when a density is unknown.</summary>
    public static bool IsSmallScreen()
    {
        var (w, h) = ScreenSize;
        var x = DisplayMetricsAndroid.XDPI;
        var y = DisplayMetricsAndroid.YDPI;
        if (x <= 0f || y <= 0f)
        {
            return false;
        }

        var diagonal = MathF.Sqrt(MathF.Pow(w / x, 2) + MathF.Pow(h / y, 2));
        return diagonal < SmartphoneDiagonalInches;
    }

    /// <summary>(width / dpi × 2.54, height / dpi × 2.54); (0, 0) when the density is unknown.</summary>
    public static Vector2 GetPhysicalSizeInCm()
    {
        var dpi = s_display?.Dpi ?? 0f;
        if (dpi <= 0f)
        {
            return Vector2.Zero;
        }

        var (w, h) = ScreenSize;
        return new Vector2(w / dpi * InchToCm, h / dpi * InchToCm);
    }

    public static Vector2 GetPhysicalSizeInMm() => GetPhysicalSizeInCm() * 10f;

    /// <summary>The platform is a handheld phone; never on the desktop builds.</summary>
    internal static bool IsPhonePlatform { get; set; } = OperatingSystem.IsAndroid();

    private static (float Width, float Height) ScreenSize => s_display is null ? (0f, 0f) : (s_display.Width, s_display.Height);

    /// <summary>The screen's metrics, named as a phone's display reports them; read from the window on the desktop.</summary>
    public static class DisplayMetricsAndroid
    {
        /// <summary>Pixels per density-independent pixel (dpi / 160).</summary>
        public static float Density { get; set; }

        public static int DensityDPI { get; set; }

        public static int HeightPixels { get; set; }

        public static int WidthPixels { get; set; }

        public static float ScaledDensity { get; set; }

        public static float XDPI { get; set; }

        public static float YDPI { get; set; }

        internal static void ReadFrom(Display? display)
        {
            var dpi = display is null || !float.IsFinite(display.Dpi) ? 0f : Math.Max(0f, display.Dpi);
            WidthPixels = display?.Width ?? 0;
            HeightPixels = display?.Height ?? 0;
            XDPI = dpi;
            YDPI = dpi;
            DensityDPI = (int)MathF.Round(dpi);
            Density = dpi / 160f;
            ScaledDensity = Density;
        }
    }
}
